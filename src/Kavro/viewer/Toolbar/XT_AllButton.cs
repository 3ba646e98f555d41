namespace Kavro.Viewer;

/// <summary>
/// The toolbar of the model scenes, on the main camera. It turns the viewer's buttons, panels and
/// menus (and the host commands that stand for them) into calls on the model engine, the camera
/// components and the host bridge, and tells the host which mode the viewer is in. Its scene-set
/// references may be absent in a given scene; what uses one then does nothing there.
/// </summary>
public sealed partial class XT_AllButton : Component, IModelToolbar
{
    /// <summary>The screen the bottom bar's cells are laid out for.</summary>
    public static readonly Vector2 DesignScreen = new(1080, 1920);

    /// <summary>Screens this narrow or narrower (width over height) are the standard 9:16 phone shape.</summary>
    public const float StandardAspect = 0.5625f;

    /// <summary>The toolbar of the active scene (the last one created); kept when its scene unloads.</summary>
    public static XT_AllButton? Instance;

    /// <summary>Multi-select mode is on.</summary>
    public static bool isMultiMode;

    /// <summary>Brush mode is on: the camera input ignores gestures.</summary>
    public static bool isPrintMode;

    // ---- scene-set references ----------------------------------------------------------------

    /// <summary>The grid of the bottom button bar.</summary>
    public GridLayoutGroup? bottomButtonGroup;

    public Camera? MainCamera;

    /// <summary>The exit confirmation panel (an image); it has a child named "Image".</summary>
    public SceneObject? BackPanel;

    /// <summary>The sharing list shown in brush mode.</summary>
    public SceneObject? ShareListUI;

    /// <summary>Objects hidden while brush mode is on.</summary>
    public List<SceneObject> ShareHideBtnGroup = [];

    public SceneObject? LeftMenu;

    /// <summary>The layer menu.</summary>
    public SceneObject? RightMenu;

    public SceneObject? SettingPanel;

    public Button? ResetBtn;

    /// <summary>The two icons of the crosshair button: the eye while it is off, the image while it is on.</summary>
    public SceneObject? mouseEye;

    public SceneObject? mouseImage;

    /// <summary>The explanation panel that slides up and down.</summary>
    public SceneObject? ExplainPanel;

    public SceneObject? BookMarkPanel;

    // The atlas screen, the main menu, the atlas list with its content and explanation, the model root.
    public SceneObject? SignModelUi;
    public SceneObject? MainMenuUI;
    public SceneObject? SignListPanel;
    public SceneObject? SignListContent;
    public SceneObject? SignExplain;
    public SceneObject? ModelParent;

    /// <summary>The body mini-map; its first child carries the mini-map camera.</summary>
    public SceneObject? littlemapObject;

    /// <summary>Shown while the explanation panel is down.</summary>
    public SceneObject? logo;

    /// <summary>The search button.</summary>
    public Button? searchBut;

    /// <summary>Help pictures: 0 model landscape, 1 atlas landscape, 2 model portrait, 3 atlas portrait.</summary>
    public Sprite?[] help_sprites = new Sprite?[4];

    /// <summary>The help panel; its image shows the help picture.</summary>
    public SceneObject? helpPanel;

    /// <summary>
    /// Bottom-bar sprites: 0/1 hide off/on, 2/3 hide others off/on, 4/5 translucent off/on,
    /// 6/7 translucent others off/on.
    /// </summary>
    public Sprite?[] newBottomUI = new Sprite?[8];

    /// <summary>Shown while multi-select is on.</summary>
    public SceneObject? openMu;

    /// <summary>Shown while multi-select is off.</summary>
    public SceneObject? closeMu;

    public Button? multiSelectBtn;

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>The explanation panel is down (hidden).</summary>
    public bool isExplainHide = true;

    public bool isShowLeftMenu = true;

    public bool isShowRightMenu = true;

    public bool litteMapIsOpen = true;

    /// <summary>The screen is 9:16 or narrower.</summary>
    public bool isStandard = true;

    /// <summary>The bookmark panel is open.</summary>
    public bool isEnterBookMark;

    /// <summary>The exit panel is shown.</summary>
    public bool isExitPanelDown;

    /// <summary>Whether the explanation panel was shown when brush mode began.</summary>
    public bool isshowexplane;

    /// <summary>The help panel is shown.</summary>
    public bool help;

    /// <summary>The colour of a chosen button.</summary>
    public Color blue = new(0.30980393f, 0.7294118f, 0.85490197f, 0.5f);

    /// <summary>The toolbar flags when the component started.</summary>
    public PlayerCommand? btnBottomState;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess()
    {
        Instance = null;
        isMultiMode = false;
        isPrintMode = false;
    }

    protected override void OnCreated()
    {
        Instance = this;
        SceneViewer.Toolbar = this;
    }

    protected override void OnStart()
    {
        isPrintMode = false;
        isMultiMode = false;
        var platform = Runtime.Current.Platform;
        float width = platform.ScreenWidth, height = platform.ScreenHeight;
        isStandard = width / height <= StandardAspect;
        btnBottomState = new PlayerCommand(1);
    }

    /// <summary>The hexadecimal form of a text for notifications.</summary>
    public static string ToSixteen(string? text) => HexText.ToSixteen(text);
}
