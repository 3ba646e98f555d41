namespace Kavro.Exam;

// Picture, video and model questions: their panels, the model engine of a model question, the
// question's view and the blinking of the structures it is about.
public sealed partial class QuestingPanel
{
    public const string ModelEngineObjectName = "SceneModelsObj";
    public const string CountdownChild = "Image-Time";

    /// <summary>The smallest blink step, whatever <see cref="FrameLength"/> says.</summary>
    public const float ShortestBlink = 0.3f;

    /// <summary>The object carrying the model engine of the last model question.</summary>
    public static SceneObject? SceneModelsObj;

    public PictureControl? pictureControl;

    public MovieControl? movieControl;

    /// <summary>The model controls, shown while a model question is on screen (all but the countdown).</summary>
    public SceneObject? ModelButtonPanel;

    /// <summary>The model panel's reset button: the question's view again.</summary>
    public Button? modelResetButton;

    /// <summary>Place the camera from the question's camera parameters.</summary>
    public bool autoPos = true;

    /// <summary>Seconds per blink step.</summary>
    public float FrameLength = 0.5f;

    /// <summary>The time gathered towards the next blink step.</summary>
    public float blinkTime;

    /// <summary>The next blink state: highlighted when true.</summary>
    public bool flash;

    private bool _modelResetBound;

    partial void PlayMovie(string? url) => movieControl.Alive()?.initMovie(url);

    partial void ShowPicture(string? url) => pictureControl.Alive()?.initImage(url);

    partial void ShowModel()
    {
        ModelButtonPanelSwitch(true);
        loadModel();
    }

    partial void StopPictureAndVideo()
    {
        pictureControl.Alive()?.stop();
        movieControl.Alive()?.stop();
    }

    partial void ModelButtonPanelSwitch(bool on)
    {
        if (!_modelResetBound && modelResetButton.Alive() is { } reset)
        {
            _modelResetBound = true;
            reset.Clicked.AddListener(resetHighLight);
        }

        if (ModelButtonPanel.Alive() is { } panel)
        {
            foreach (var child in panel.Transform.Children)
            {
                if (child.SceneObject.Name != CountdownChild)
                {
                    child.SceneObject.SetActive(on);
                }
            }
        }

        deleteButton.Alive()?.SceneObject.SetActive(GlobalVariable.practiceState == PracticeState.errors);
    }

    /// <summary>
    /// The model of the current question: a fresh engine with its whole topic (by <c>nounNo</c>) or
    /// with the structures its highlight map names; then the question's view. A question with
    /// neither loads nothing, which the log says with its id.
    /// </summary>
    public void loadModel()
    {
        if (!OnQuestion)
        {
            return;
        }

        var question = Current;
        if (SceneModelsObj.Alive() is { } earlier)
        {
            EngineObject.DestroyImmediate(earlier);
        }

        SceneModelsObj = null;
        var hasTopic = !string.IsNullOrEmpty(question.nounNo);
        if (!hasTopic && question.selectModelDic is not { Count: > 0 })
        {
            DebugLog.DebugLogInfo("the model question " + question.qid + " names neither a topic nor structures: no model is loaded");
            return;
        }

        SceneModelsObj = new SceneObject(ModelEngineObjectName);
        var engine = SceneModelsObj.AddComponent<SceneModels>();
        if (hasTopic)
        {
            engine.Init_SceneModels(question.nounNo!, false);
        }
        else
        {
            engine.Init_SceneModelsByList([.. question.selectModelDic!.Keys], null, null, null, false);
        }

        resetHighLight();
    }

    /// <summary>The question's view: the toolbar's model and view resets, the camera straight, then the question's camera and its highlight.</summary>
    public void resetHighLight()
    {
        if (XT_AllButton.Instance.Alive() is { } toolbar)
        {
            toolbar.ResetModel();
            toolbar.ResetView();
        }

        XT_MouseFollowRotation.instance.Alive()?.Reset();
        if (Interaction.instance.Alive() is { } rig)
        {
            rig.ResetCameraPos();
            if (rig.Pivot is { } pivot)
            {
                pivot.LocalRotation = Quaternion.Identity;
            }

            rig.Rederive();
        }

        resetPos();
        flashModels(OnQuestion ? Current : null, true);
        flash = true;
        blinkTime = 0;
    }

    /// <summary>With <see cref="autoPos"/> and camera parameters, the camera takes the question's pose and distance.</summary>
    public void resetPos()
    {
        if (!autoPos || !OnQuestion || Current.cp is not { } camera || Interaction.instance.Alive() is not { } rig)
        {
            return;
        }

        rig.Transform.LocalPosition = camera.localPos;
        if (rig.Pivot is { } pivot)
        {
            pivot.LocalRotation = Euler.ToQuaternion(camera.boxRotation.X, camera.boxRotation.Y, camera.boxRotation.Z);
        }

        rig.Rederive(camera.boxRotation.Z);
        rig.distance = camera.localPos.Z;
    }

    /// <summary>The flagged structures of the question highlighted (on) or drawn normally (off).</summary>
    public void flashModels(Question? question, bool on)
    {
        if (question?.selectModelDic is not { } map || SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        engine.is_multi_Mode = true;
        engine.CancleSelect();
        if (!on)
        {
            return;
        }

        foreach (var (name, flagged) in map)
        {
            if (flagged)
            {
                engine.ChooseModelByName(name);
            }
        }
    }

    /// <summary>The highlight map of the current question, or none.</summary>
    public Dictionary<string, bool>? getDic() => OnQuestion ? Current.selectModelDic : null;

    partial void FrameOfModel()
    {
        if (ScenceData.currentState != ScenceState.exam || !OnQuestion || Current.questionType != QuestionType.model)
        {
            return;
        }

        blinkTime += Time.DeltaTime;
        var step = MathF.Max(ShortestBlink, FrameLength);
        while (blinkTime > step)
        {
            blinkTime -= step;
            flash = !flash;
            try
            {
                flashModels(Current, flash);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                DebugLog.DebugLogInfo(ex.Message);
                DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            }
        }
    }

    partial void CloseModelEngine()
    {
        if (SceneModels.instance.Alive() is { } engine)
        {
            engine.closeTempParent();
            engine.destoryTempParent();
        }

        SceneModels.instance = null;
    }
}
