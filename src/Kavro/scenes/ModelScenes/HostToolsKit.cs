namespace Kavro.Scenes;

/// <summary>
/// The host-side buttons of a scene with a model view, at the foot of the left column: the
/// share button (a screenshot for the host, with the drawing panel out of it and the sharing mark in
/// it) and the panel toggle, which shows and hides the layer menu and tells the host.
/// </summary>
public static class HostToolsKit
{
    public const string ShareButtonName = "ShareButton";
    public const string PanelButtonName = "PanelButton";
    public const string SharePanelName = "SharePanel";
    public const string DrawLinePanelName = "DrawLinePanel";
    public const string ShareMarkName = "ShareUsed";

    public sealed record Parts(ShareController Share, UiANIMA Panel);

    public static Parts Add(Canvas ui)
    {
        var share = new SceneObject(nameof(ShareController)).AddComponent<ShareController>();
        share.SharePanel = ModelSceneKit.Group(SharePanelName, ui.Transform);
        share.DrawLinePanel = ModelSceneKit.Group(DrawLinePanelName, ui.Transform, active: true);
        var mark = UiFactory.CreateText(ShareMarkName, ui.Transform, "Kavro", 28, new Vector2(200, 40));
        CornerPlacement.Place(mark.SceneObject, new Vector2(1, 0), new Vector2(-24, 24));
        mark.SceneObject.SetActive(false);
        share.ShareUsed = mark.SceneObject;
        Button(ShareButtonName, "分享", "Share", ui, 6).Clicked.AddListener(share.StartShot);

        var toggle = new SceneObject(nameof(UiANIMA));
        var panel = toggle.AddComponent<UiANIMA>();
        panel.anim = toggle.AddComponent<AnimationPlayer>();
        panel.anim.PlayAutomatically = false;
        foreach (var clip in new[] { "xiantoyin", "yintoxian", "yintoxian2", "xiantoyin2" })
        {
            panel.anim.AddClip(new AnimationClip(clip, 0.3f));
        }

        if (ui.Transform.Find(RightMenuManager.ObjectName) is { } menu)
        {
            panel.models.Add(menu.SceneObject);
        }

        Button(PanelButtonName, "面板", "Panel", ui, 7).Clicked.AddListener(panel.Clickit);
        return new Parts(share, panel);
    }

    // Toolbar buttons at the foot of the left column, below the toolbar's own six.
    private static Button Button(string name, string label, string action, Canvas ui, int row)
    {
        var button = ToolbarSceneKit.AddButton([], ui.SceneObject, name, label, action, () => { });
        var rect = button.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(ViewerScreen.Margin, -ViewerScreen.ColumnTop - (row * ViewerScreen.Step));
        return button;
    }
}
