namespace Kavro.Viewer;

// The explanation panel, the host notification of a picked structure, and the camera focus.
public sealed partial class XT_TouchContorl
{
    /// <summary>A focus brings the camera this many times closer than the fitted distance.</summary>
    public const float FocusCloser = 1.5f;

    public const string StravPlayerScene = "StravPlayer";
    public const string CfdScene = "CFD";

    /// <summary>
    /// Mini-map camera viewports with the explanation panel shown and hidden: the map keeps its own
    /// corner of the screen (the panel's slide takes it away while the panel is up).
    /// </summary>
    public static Rect MiniMapOverPanel => MiniMapAtBottom;

    public static Rect MiniMapAtBottom => ViewerScreen.MiniMapViewport(Runtime.Current.Platform.ScreenWidth, Runtime.Current.Platform.ScreenHeight);

    /// <summary>
    /// Shows a structure's names and explanation and tells the host: "model" with its texts when it
    /// is selected (after the tap's toggle), "ClickBlank" when the tap deselected it, nothing when it
    /// has no texts. Without a structure the panel is emptied and hidden.
    /// </summary>
    public void GiveUiValue_new(Model? model)
    {
        CurrentExpModel = model;
        var panel = expPanel.Alive();
        if (model.Alive() is not { } picked)
        {
            SetText(Explain, string.Empty);
            SetText(Chinese, string.Empty);
            SetText(English, string.Empty);
            panel?.SetActive(false);
            return;
        }

        // In the name plates' teaching mode every structure shown gets its plate. The plates stand
        // above the viewer, so their operation is reached by its name, as the other modules' are.
        if (ModuleOperations.IsOffered(ModuleOperationNames.NamePlateShow))
        {
            ModuleOperations.Call(ModuleOperationNames.NamePlateShow, picked.SceneObject.Name);
        }

        string chinese = string.Empty, english = string.Empty, note = string.Empty;
        if (PublicClass.infoDic?.GetValueOrDefault(picked.SceneObject.Name) is { } info)
        {
            if (picked.isSeleted)
            {
                chinese = info.Chinese ?? string.Empty;
                english = info.English ?? string.Empty;
                note = (info.Note ?? string.Empty).Trim();
                ModelNotification.Send(info);
            }
            else
            {
                SendClickBlank();
            }
        }

        if (English.Alive() is { } englishText)
        {
            SetText(Chinese, chinese);
            englishText.Content = english;
        }
        else
        {
            SetText(Chinese, (chinese + "(" + english + ")").Replace("()", string.Empty, StringComparison.Ordinal));
        }

        if (english.Length == 0 && Sign_Chinese.Alive() is { } signChinese)
        {
            signChinese.Content = chinese;
        }

        if (Explain.Alive() is { } explain)
        {
            explain.RectTransform.OffsetMax = Vector2.Zero;
            explain.Content = note;
        }

        if (PublicClass.isShowExpPanel)
        {
            panel?.SetActive(true);
        }

        if (Runtime.Current.ActiveScene.Name == StravPlayerScene)
        {
            SetText(Explain, string.Empty);
        }

        PlaceMiniMap();
    }

    /// <summary>
    /// Glides the pivot to the object and, when the camera is farther than the topic's fitted
    /// distance, brings it to that distance ÷ 1.5; the pan is dropped. The rig's distance is left as
    /// it was, so the next zoom step goes on from there.
    /// </summary>
    public void FocusModel(SceneObject target)
    {
        if (Interaction.instance.Alive() is not { } rig)
        {
            return;
        }

        rig.SetTarget(target);
        distanceValue = rig.fix_dis;
        if (rig.distance > distanceValue)
        {
            rig.ZoomOpera(distanceValue / FocusCloser);
        }

        rig.ResetCameraPos();
    }

    /// <summary>Toggles the object's selection, then focuses the camera on it.</summary>
    public void ChooseMainModel(SceneObject target)
    {
        SceneModels.instance.Alive()?.ChooseModel(target);
        FocusModel(target);
    }

    /// <summary>Has no effect.</summary>
    public void ChooseMainModel(List<SceneObject> targets)
    {
    }

    /// <summary>Switches the panel's opening on picking; on, it shows only when it has names and an explanation.</summary>
    public void toggleExpPanel()
    {
        PublicClass.isShowExpPanel = !PublicClass.isShowExpPanel;
        if (expPanel.Alive() is not { } panel)
        {
            return;
        }

        if (!PublicClass.isShowExpPanel)
        {
            panel.SetActive(false);
        }
        else if (HasText(Chinese) && HasText(Explain))
        {
            panel.SetActive(true);
        }
    }

    /// <summary>Shows the sub-view rectangle, the explanation text and the panel.</summary>
    public void Init_UI()
    {
        UI2Texture.Alive()?.SetActive(true);
        Explain.Alive()?.SceneObject.SetActive(true);
        expPanel.Alive()?.SetActive(true);
    }

    /// <summary>The normalised screen rectangle of the sub-view's interface rectangle inside its camera's viewport.</summary>
    public Rect getCamRect()
    {
        if (UI2Camera.Alive() is not { } camera || UI2Texture.Alive()?.GetComponent<RectTransform>() is not { } rect)
        {
            return Rect.Unit;
        }

        var r = camera.Viewport;
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        return new Rect(r.X + r.Width * min.X, r.Y + r.Height * min.Y, r.Width * (max.X - min.X), r.Height * (max.Y - min.Y));
    }

    // The mini-map sits above the panel while it is shown: not in the region-label scene, and not in
    // the lesson player, whose model page keeps the map at the corner of its own view.
    private void PlaceMiniMap()
    {
        var scene = Runtime.Current.ActiveScene.Name;
        if (scene != CfdScene && scene != StravPlayerScene && MiniMapCamera(littlemapObject) is { } camera)
        {
            camera.Viewport = expPanel.Alive() is { ActiveSelf: true } ? MiniMapOverPanel : MiniMapAtBottom;
        }
    }

    /// <summary>The camera of a body mini-map: the one on its first child.</summary>
    public static Camera? MiniMapCamera(SceneObject? littlemap) =>
        littlemap.Alive() is { Transform.ChildCount: > 0 } map ? map.Transform.GetChild(0).SceneObject.GetComponent<Camera>() : null;

    private static bool HasText(Text? text) => text.Alive() is { Content.Length: > 0 };

    private static void SetText(Text? text, string content)
    {
        if (text.Alive() is { } t)
        {
            t.Content = content;
        }
    }
}
