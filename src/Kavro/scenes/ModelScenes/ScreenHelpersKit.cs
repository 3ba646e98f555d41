namespace Kavro.Scenes;

/// <summary>The toolbar's five button grids, in the order the re-layout names them.</summary>
public sealed record ButtonGrids(GridLayoutGroup Share, GridLayoutGroup TopLeft, GridLayoutGroup TopRight, GridLayoutGroup LeftList, GridLayoutGroup RightList)
{
    public IReadOnlyList<GridLayoutGroup> All => [Share, TopLeft, TopRight, LeftList, RightList];
}

/// <summary>What <see cref="ScreenHelpersKit.Add"/> put into the scene.</summary>
public sealed record ScreenHelperParts(UI2Adaption Adaption, ShowInfo Caption, ShowHelp HelpPages, EnglishSpeak Speaker);

/// <summary>
/// The screen helpers of a viewer scene, added by the toolbar's kit: the re-layout of its button
/// grids on a turn of the screen, the caption of the interaction mode at the top of the screen, the
/// three-page help panel with its button, and the pronunciation player with its speak button,
/// which plays the explanation panel's English name (and the sign panel's, where a scene has one).
/// </summary>
public static class ScreenHelpersKit
{
    public const string SpeakButtonName = "SpeakButton";
    public const string HelpPagesButtonName = "HelpPagesButton";

    private static readonly Color CaptionColor = new(0.1f, 0.12f, 0.16f, 0.75f);
    private static readonly Color[] s_pageColors =
    [
        new(0.31f, 0.73f, 0.85f, 1),
        new(0.93f, 0.6f, 0.25f, 1),
        new(0.45f, 0.75f, 0.4f, 1),
    ];

    public static ScreenHelperParts Add(ViewerSceneKit.Parts viewer, ButtonGrids grids, Transform dialogs, Dictionary<string, Button> buttons, int gridFontSize)
    {
        var adaption = new SceneObject(nameof(UI2Adaption)).AddComponent<UI2Adaption>();
        (adaption.shareGrid, adaption.topLeftGrid, adaption.topRightGrid, adaption.leftListGrid, adaption.rightListGrid) =
            (grids.Share, grids.TopLeft, grids.TopRight, grids.LeftList, grids.RightList);

        var speaker = new SceneObject(nameof(EnglishSpeak)).AddComponent<EnglishSpeak>();
        var source = speaker.SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        speaker.curAudioSound = source;
        speaker.english = viewer.Picking.English;
        speaker.signenglish = viewer.Picking.Sign_English;
        var speak = ToolbarSceneKit.AddButton(buttons, grids.RightList.SceneObject, SpeakButtonName, "发音", "Speak", speaker.PrefLoadAudio);
        speaker.speakBtn = speak.SceneObject;

        var help = AddHelpPages(dialogs, buttons);
        ToolbarSceneKit.AddButton(buttons, grids.RightList.SceneObject, HelpPagesButtonName, "教程", "Lessons", help.ShowHelpPanel);

        return new ScreenHelperParts(adaption, AddCaption(dialogs), help, speaker);
    }

    public const string CaptionName = "ModeCaption";

    private static readonly Vector2 CaptionSize = new(180, 34);

    /// <summary>The most toolbar buttons the strip's left end holds (the tree's two and a scene's own two).</summary>
    public const int TopLeftCells = 4;

    /// <summary>
    /// The caption's top middle, from the top middle of the canvas: in the strip's gap between its
    /// left buttons and its right row where the gap holds it, otherwise below the strip, where the
    /// middle of the screen is left to the view.
    /// </summary>
    public static Vector2 CaptionPlace(Vector2 canvas)
    {
        var gapFrom = ViewerScreen.Margin + (TopLeftCells * ViewerScreen.Step);
        var gapTo = canvas.X - ViewerScreen.Margin - (ToolbarSceneKit.TopRightCells * ViewerScreen.Step);
        return gapTo - gapFrom >= CaptionSize.X + (2 * ViewerScreen.Margin)
            ? new Vector2(((gapFrom + gapTo) / 2) - (canvas.X / 2), -(ViewerScreen.TopBar - CaptionSize.Y) / 2)
            : new Vector2(0, -ViewerScreen.TopBar - ViewerScreen.Margin);
    }

    // A box along the top of the screen that names the mode on.
    private static ShowInfo AddCaption(Transform parent)
    {
        var area = UiFactory.CreateImage(CaptionName, parent, CaptionSize, CaptionColor);
        var rect = area.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        ScreenPlacements.Of(parent.GetComponentInParent<Canvas>(includeInactive: true)!.RootCanvas)
            .Add(rect, c => new ScreenPlacements.Placement(new Vector2(0.5f, 1), new Vector2(0.5f, 1), CaptionPlace(c), CaptionSize));
        area.RaycastTarget = false;
        var text = UiFactory.CreateCaption("Caption", area.Transform, string.Empty, 20);
        area.SceneObject.SetActive(false);
        var caption = parent.SceneObject.AddComponent<ShowInfo>();
        caption.area = area.SceneObject;
        caption.showTxt = text;
        return caption;
    }

    // The page picture over a row of three page buttons and the close button.
    private static ShowHelp AddHelpPages(Transform parent, Dictionary<string, Button> buttons)
    {
        var panel = UiFactory.CreateObject("HelpCanvas", parent);
        panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(460, 340);
        panel.AddComponent<Image>().Color = new Color(0.97f, 0.97f, 0.98f, 0.95f);
        var help = panel.AddComponent<ShowHelp>();
        help.HelpCavas = panel;

        var page = UiFactory.CreateImage("HelpPage", panel.Transform, new Vector2(400, 225), Color.White);
        page.RectTransform.AnchorMin = page.RectTransform.AnchorMax = page.RectTransform.Pivot = new Vector2(0.5f, 1);
        page.RectTransform.AnchoredPosition = new Vector2(0, -16);
        page.RaycastTarget = false;
        help.img = page;

        IconMark[] marks = [IconMark.Figure, IconMark.Hairs, IconMark.Stack];
        for (var k = 0; k < 3; k++)
        {
            var number = k;
            help.pages[k] = ToolbarIcons.Picture("HelpPage" + (k + 1), 320, 180, s_pageColors[k], marks[k]);
            help.btnspr[k] = ToolbarIcons.Icon("PageChosen" + (k + 1), ToolbarIcons.On, IconMark.None, 32);
            help.btnspr2[k] = ToolbarIcons.Icon("Page" + (k + 1), ToolbarIcons.Off, IconMark.None, 32);
            var button = ToolbarSceneKit.TextButton(buttons, panel, "HelpPage" + (k + 1) + "Button", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), () => help.ChangePage(number), new Vector2(40, 40), 18);
            var image = button.GetComponent<Image>()!;
            image.Color = Color.White;
            help.btn[k] = image;
            var rect = button.RectTransform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2((k - 1.5f) * 56, 20);
        }

        var close = ToolbarSceneKit.TextButton(buttons, panel, "HelpPagesClose", "关闭", help.CloseHelpPanel, new Vector2(80, 40), 16);
        close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = close.RectTransform.Pivot = new Vector2(0.5f, 0);
        close.RectTransform.AnchoredPosition = new Vector2(140, 20);
        help.ChangePage(0);
        panel.SetActive(false);
        return help;
    }
}
