using System.Globalization;
using System.Xml;

namespace Kavro.Courseware;

// The presenter's side of the model element: while the page is recorded, the starting view, the
// camera's moves and the engine's operations are kept and written as the page's record.
public sealed partial class ModelController
{
    /// <summary>The record being made: the starting view, made at the first tick while recording.</summary>
    public RecordDoc? rd;

    /// <summary>The camera's world place and its pivot's turn when last kept.</summary>
    public Vector3 lastCamPos;

    public Vector3 lastCamParentRot;

    /// <summary>The camera's field of view when the record started.</summary>
    public float fieldOfView;

    /// <summary>Starts or stops keeping the page's model actions.</summary>
    public void ToggleCurrentPageRecord() => isPageRecording = !isPageRecording;

    // One tick while recording: the record starts at the first, then every move of the camera is kept.
    private void RecordTick()
    {
        if (MainCam.Alive() is not { } camera || emptyBox.Alive() is not { } pivot)
        {
            return;
        }

        if (rd is null)
        {
            createRecordDoc();
            return;
        }

        var turn = pivot.EulerAngles;
        if (turn != lastCamParentRot)
        {
            lastCamParentRot = turn;
            addAction(RecordAction.cpRot, ModelRecordWriter.VectorText(turn));
        }

        if (camera.Position != lastCamPos)
        {
            lastCamPos = camera.Position;
            addAction(RecordAction.camPos, ModelRecordWriter.VectorText(camera.Position));
        }
    }

    /// <summary>The record's start: where the main camera and its pivot stand and how they are turned, and the camera's field of view.</summary>
    public void createRecordDoc()
    {
        if (MainCam.Alive() is not { } camera || emptyBox.Alive() is not { } pivot)
        {
            return;
        }

        fieldOfView = camera.SceneObject.GetComponent<Camera>()?.FieldOfView ?? RecordDoc.DefaultFieldOfView;
        lastCamPos = camera.Position;
        lastCamParentRot = pivot.EulerAngles;
        rd = ModelRecordWriter.Record(camera.Position, camera.EulerAngles, pivot.Position, pivot.EulerAngles, fieldOfView, []);
    }

    /// <summary>
    /// Writes the record made with the actions kept since, as the page's record; a record already
    /// there is kept beside it, its name after the date and time. Nothing is written before the
    /// record has started.
    /// </summary>
    public void writeRecordDoc()
    {
        if (rd is not { } record || me?.fileName is not { } name)
        {
            return;
        }

        var path = LessonFiles.PageFile(pageNum, name) ?? throw new InvalidOperationException("the record's name leads out of its page folder: " + name);
        AuthoringFiles.MoveAside(path, name);
        record.ris = [.. tempRecordQueue];
        ModelRecordWriter.WriteFile(path, record);
        rd = null;
        tempRecordQueue.Clear();
    }

    /// <summary>The closest the presenter's camera comes to the model, and its field of view.</summary>
    public const float PresenterMinDistance = 0.5f;

    public const float PresenterFieldOfView = 10f;

    // The presenter's view takes the loader's cameras afresh each time, with a narrow lens.
    private static void TakePresenterCameras()
    {
        Interaction.minDistance = PresenterMinDistance;
        if (SceneObject.Find(PPTResourcePool.ObjectName)?.GetComponent<PPTResourcePool>() is { } pool)
        {
            (ModelBgCam, ModelUICam, LittleMapCam) = (pool.ModelBgCamera ?? ModelBgCam, pool.ModelUiCamera ?? ModelUICam, pool.LittleMapCam ?? LittleMapCam);
        }

        if ((MainCam.Alive()?.SceneObject.GetComponent<Camera>() ?? Camera.Main) is { } main)
        {
            main.FieldOfView = PresenterFieldOfView;
        }
    }

    // The recorded view must not turn by itself, and a region-label topic shows no mini-map.
    private void StillForPresenter()
    {
        XT_MouseFollowRotation.instance.is_360 = false;
        if (isNewSign && LittleMapCam.Alive() is { } map)
        {
            map.Viewport = new Rect(0, 0, 0, 0);
        }
    }

    /// <summary>The colour of an element's "R", "G" and "B" attributes, each 0 to 255.</summary>
    public static Color getColor(XmlElement element) => new(
        Channel(element, "R"), Channel(element, "G"), Channel(element, "B"), 1);

    private static float Channel(XmlElement element, string name) =>
        float.Parse(element.GetAttribute(name), NumberStyles.Float, CultureInfo.InvariantCulture) / 255f;

    /// <summary>
    /// A click animation: the entrance shows the model with an empty explanation panel and forgets
    /// the actions kept so far; the exit ends the element and, for the presenter, sets its end time
    /// and writes the page's record.
    /// </summary>
    public override void DoAnimation(PPTAnimation animation)
    {
        if (me is null || !TakesAnimation(me, animation))
        {
            return;
        }

        switch (animation.action)
        {
            case PPTAction.entr:
                SceneModels.instance.Alive()?.openTempParent();
                XT_TouchContorl.Instance.Alive()?.GiveUiValue_new(null);
                tempRecordQueue.Clear();
                SetModelCam(false);
                break;
            case PPTAction.exit:
                isEnd = true;
                SceneModels.instance.Alive()?.closeTempParent();
                if (PPTGlobal.IsAuthoring)
                {
                    me.endTime = animation.slideTime;
                    writeRecordDoc();
                }

                break;
        }
    }

    public override ElementBaseClass? Element => me;

    protected override string? NodePath => "Model[@id='";
}
