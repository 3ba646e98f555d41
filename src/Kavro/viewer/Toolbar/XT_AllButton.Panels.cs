namespace Kavro.Viewer;

// The panels and menus of the viewer screen, the drag crosshair and brush mode. Panels slide by
// tweening their local position over 0.3 s.
public sealed partial class XT_AllButton
{
    public const float PanelSlideSeconds = 0.3f;

    /// <summary>The explanation panel up (shown), down (hidden), and down beside the open layer menu.</summary>
    public static readonly Vector3 ExplainPanelUp = new(0, -752, 0);
    public static readonly Vector3 ExplainPanelDown = new(0, -1023, 0);
    public static readonly Vector3 ExplainPanelBesideMenu = new(0, -993, 0);

    /// <summary>The exit panel on screen, and above it.</summary>
    public static readonly Vector3 BackPanelShown = Vector3.Zero;
    public static readonly Vector3 BackPanelAway = new(0, 1930, 0);

    public static readonly Color BackPanelShade = new(0, 0, 0, 0.23137255f);

    /// <summary>The atlas's field of view when it closes.</summary>
    public const float AtlasFieldOfView = 10f;

    public const string CrosshairName = "MouseUI";

    /// <summary>The canvas the crosshair is made under.</summary>
    public const string MainUICanvasName = "MainUICanvas";

    /// <summary>The crosshair sits at this place among the main canvas's children.</summary>
    public const int CrosshairSiblingIndex = 4;

    public const string BackPanelImageName = "Image";

    // The crosshair this toolbar made, so that taking it away needs no search of the scene.
    private SceneObject? _crosshair;


    // ---- the explanation panel and the menus ---------------------------------------------------

    /// <summary>
    /// The explanation panel stands above its place beside the layer menu: up, or on its way up. Read
    /// every frame by the button it lights and the mini-map's note, so from its own position alone,
    /// whatever its flags say (each slide flips them whichever way it goes, multi-selection sets them too).
    /// </summary>
    public bool ExplainPanelSlidUp => ExplainPanel.Alive() is { } panel && panel.Transform.LocalPosition.Y > ExplainPanelBesideMenu.Y;

    /// <summary>Slides the explanation panel up (the mini-map and logo give way) or down again.</summary>
    public void ExplainPanelMove() => SetExplainPanelMove(isExplainHide);

    /// <summary>Slides the explanation panel up (true) or down (false); either way the remembered side flips.</summary>
    public void SetExplainPanelMove(bool flag)
    {
        Slide(ExplainPanel, flag ? ExplainPanelUp : ExplainPanelDown);
        SetLittleMapSwitch(!flag);
        logo.Alive()?.SetActive(!flag);
        isExplainHide = !isExplainHide;
    }

    /// <summary>Shows or hides the left menu.</summary>
    public void MenuHideBgLClick()
    {
        LeftMenu.Alive()?.SetActive(!isShowLeftMenu);
        isShowLeftMenu = !isShowLeftMenu;
    }

    /// <summary>Shows or hides the layer menu.</summary>
    public void MenuHideBgRClick()
    {
        if (isShowRightMenu)
        {
            CloseRightMenu();
        }
        else
        {
            OpenRightMenu();
        }
    }

    public void CloseRightMenu()
    {
        RightMenu.Alive()?.SetActive(false);
        isShowRightMenu = false;
    }

    /// <summary>Opens the layer menu; the explanation panel goes down beside it and the mini-map comes back.</summary>
    public void OpenRightMenu()
    {
        RightMenu.Alive()?.SetActive(true);
        isShowRightMenu = true;
        Slide(ExplainPanel, ExplainPanelBesideMenu);
        SetLittleMapSwitch(true);
        isExplainHide = true;
    }

    /// <summary>Shows or hides the mini-map.</summary>
    public void SetLittleMapSwitch(bool Switch)
    {
        littlemapObject.Alive()?.SetActive(Switch);
        litteMapIsOpen = Switch;
    }

    public void OpenOrCloseSettingPanel(bool isOpen) => SettingPanel.Alive()?.SetActive(isOpen);

    public void HelpButton()
    {
        help = !help;
        helpPanel.Alive()?.SetActive(help);
    }

    public void CloseHelp()
    {
        help = false;
        helpPanel.Alive()?.SetActive(false);
    }

    /// <summary>The help picture for the topic type and the orientation ("model" and "sign" topics only).</summary>
    public void Set_help_sprite(bool isLanScaple)
    {
        int? index = PublicClass.app?.app_type switch
        {
            "model" => isLanScaple ? 0 : 2,
            "sign" => isLanScaple ? 1 : 3,
            _ => null,
        };
        if (index is { } i && helpPanel.Alive()?.GetComponent<Image>() is { } image && i < help_sprites.Length)
        {
            image.Sprite = help_sprites[i];
        }
    }

    // ---- leaving and the bookmarks --------------------------------------------------------------

    /// <summary>Brings the exit confirmation down over the view.</summary>
    public void ExitButtonClick()
    {
        isExitPanelDown = true;
        if (BackPanel.Alive() is not { } panel)
        {
            return;
        }

        SetColor(panel, BackPanelShade);
        panel.Transform.Find(BackPanelImageName)?.SceneObject.SetActive(true);
        Slide(panel, BackPanelShown);
    }

    /// <summary>Sends the exit confirmation away again.</summary>
    public void BackCancel()
    {
        isExitPanelDown = false;
        if (BackPanel.Alive() is not { } panel)
        {
            return;
        }

        Slide(panel, BackPanelAway);
        SetColor(panel, new Color(0, 0, 0, 0));
        panel.Transform.Find(BackPanelImageName)?.SceneObject.SetActive(false);
    }

    /// <summary>Opens the bookmark panel: input goes to the interface, and the host closes what it shows over the view.</summary>
    public void BookMarkPanelClick()
    {
        isEnterBookMark = true;
        PublicClass.currentState = RunState.UI;
        BookMarkPanel.Alive()?.SetActive(true);
        HostNotification.CloseDown.Send();
    }

    public void BookMarkPanelCompleteClick()
    {
        isEnterBookMark = false;
        PublicClass.currentState = RunState.Playing;
        BookMarkPanel.Alive()?.SetActive(false);
    }

    // ---- the atlas screens ------------------------------------------------------------------------

    public void OpenOrCloseSignContentPanel(bool open)
    {
        SignListPanel.Alive()?.SetActive(open);
        SignExplain.Alive()?.SetActive(!open);
    }

    public void ShowSignModelUI()
    {
        SignModelUi.Alive()?.SetActive(true);
        MainMenuUI.Alive()?.SetActive(false);
        ExplainPanel.Alive()?.SetActive(false);
        MiniMapAtBottom();
    }

    public void CloseSignModelUI()
    {
        SignModelUi.Alive()?.SetActive(false);
        MainMenuUI.Alive()?.SetActive(true);
    }

    /// <summary>Leaves the atlas: its screen closes, the mini-map goes to the bottom and the view narrows to 10 degrees.</summary>
    public void ExistAtlas()
    {
        CloseSignModelUI();
        MiniMapAtBottom();
        if ((MainCamera.Alive() ?? Camera.Main) is { } camera)
        {
            camera.FieldOfView = AtlasFieldOfView;
        }
    }

    /// <summary>Makes the search button non-interactive.</summary>
    public void CloseSearch()
    {
        if (searchBut.Alive() is { } button)
        {
            button.Interactable = false;

            // Inert, it looks so: drawn faint, as a control switched off is.
            (button.GetComponent<CanvasGroup>() ?? button.SceneObject.AddComponent<CanvasGroup>()).Alpha = InertAlpha;
        }
    }

    /// <summary>How opaque a button made inert is drawn.</summary>
    public const float InertAlpha = 0.3f;

    // ---- the drag crosshair -----------------------------------------------------------------------

    /// <summary>
    /// Puts the drag crosshair on the main canvas, or takes it away when it is there; the crosshair
    /// button's two icons show which. A scene without the icons goes by whether the crosshair exists.
    /// </summary>
    public void OpenMouseChooseModel()
    {
        var existing = _crosshair.Alive() ?? (mouseImage.Alive() is { ActiveSelf: true } ? SceneObject.Find(CrosshairName) : null);
        var on = mouseImage.Alive() is { } image ? image.ActiveSelf : existing is not null;
        if (on)
        {
            EngineObject.Destroy(existing);
            _crosshair = null;
            mouseEye.Alive()?.SetActive(true);
            mouseImage.Alive()?.SetActive(false);
            return;
        }

        if (SceneObject.Find(MainUICanvasName) is not { } canvas
            || BuiltInResources.Load<SceneObject>(BuiltInResources.MouseUI) is not { } template)
        {
            DebugLog.DebugLogInfo("the crosshair needs the main canvas and its template: nothing done");
            return;
        }

        var crosshair = _crosshair = SceneObject.Instantiate(template, canvas.Transform);
        crosshair.Name = CrosshairName;
        crosshair.Transform.LocalPosition = Vector3.Zero;
        crosshair.Transform.LocalScale = Vector3.One;
        crosshair.Transform.SetSiblingIndex(CrosshairSiblingIndex);
        mouseEye.Alive()?.SetActive(false);
        mouseImage.Alive()?.SetActive(true);
    }

    // ---- brush mode -------------------------------------------------------------------------------

    /// <summary>
    /// Brush mode on or off: gestures stop turning the view, the buttons that would get in the way
    /// hide, the explanation panel hides (and comes back as it was), the sharing list shows, and the
    /// host hears "openBrush" or "closeBrush".
    /// </summary>
    public void EnterOrExitprintingModel(bool isprint)
    {
        isPrintMode = isprint;
        foreach (var obj in ShareHideBtnGroup)
        {
            obj.Alive()?.SetActive(!isprint);
        }

        if (ExplainPanel.Alive() is { } panel)
        {
            if (isprint)
            {
                isshowexplane = panel.ActiveSelf;
                panel.SetActive(false);
            }
            else
            {
                panel.SetActive(isshowexplane);
            }
        }

        (isprint ? HostNotification.OpenBrush : HostNotification.CloseBrush).Send();
        ShareListUI.Alive()?.SetActive(isprint);
        dramline.instance.Alive()?.OpenOrCloseOperar(isprint);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    // Components that later modules bring are reached when the scene has them, and quietly not otherwise.
    private static void CallIfPresent(string operation)
    {
        if (ModuleOperations.IsOffered(operation))
        {
            ModuleOperations.Call(operation);
        }
    }

    private static void Slide(SceneObject? obj, Vector3 to)
    {
        if (obj.Alive() is { } o)
        {
            Tweens.MoveLocal(o.Transform, to, PanelSlideSeconds);
        }
    }

    private static void SetColor(SceneObject obj, Color color)
    {
        if (obj.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }

    private void MiniMapAtBottom()
    {
        if (XT_TouchContorl.MiniMapCamera(littlemapObject) is { } camera)
        {
            camera.Viewport = XT_TouchContorl.MiniMapAtBottom;
        }
    }
}
