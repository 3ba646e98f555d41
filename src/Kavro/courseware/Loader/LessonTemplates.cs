namespace Kavro.Courseware;

/// <summary>
/// The templates the loader makes pages from, built in: the page-list button, the page with its
/// "BackGround" picture, and the picture, video and sound elements with their controllers. The
/// page covers the pages panel; elements are placed by their controllers.
/// </summary>
public static class LessonTemplates
{
    public const string PageButton = "Prefab/PPT/PPTNavigationButton";
    public const string Page = "Prefab/PPT/Slide";
    public const string Picture = "Prefab/PPT/ImageElement";
    public const string Video = "Prefab/PPT/VideoCompent";
    public const string Sound = "Prefab/PPT/AudioSourceCompent";

    /// <summary>The question element's template (<see cref="VqaTemplate"/>).</summary>
    public const string Question = "Prefab/PPT/Vqa";

    /// <summary>The colour of the presenter's pen.</summary>
    public static readonly Color PenColor = new(0.93f, 0.16f, 0.2f, 1f);

    public const string BackgroundName = "BackGround";
    public const string PlayButtonName = "PlayButton";

    /// <summary>The size of a page's button in the page list, in the pause overlay's units.</summary>
    public static readonly Vector2 PageButtonSize = new(280, 150);

    /// <summary>A button with the page's title, orange while its page is the current one.</summary>
    public static SceneObject CreatePageButton()
    {
        var root = Part("PPTNavigationButton", null, PageButtonSize);
        var image = root.AddComponent<Image>();
        var label = Part("Text", root, Vector2.Zero);
        UiFactory.Stretch(RectTransform.Of(label));
        RectTransform.Of(label).SizeDelta = new Vector2(-24, -16);
        var text = label.AddComponent<Text>();
        text.FontSize = 30;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.15f, 0.15f, 0.18f, 1f);
        text.RaycastTarget = false;
        var listener = root.AddComponent<NavigationButtonListener>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Clicked.AddListener(listener.Click);
        return root;
    }

    /// <summary>A page over the whole pages panel, with its background picture (white until a background loads).</summary>
    public static SceneObject CreatePage()
    {
        var root = Part("Slide", null, Vector2.Zero);
        UiFactory.Stretch(RectTransform.Of(root));
        var background = Part(BackgroundName, root, Vector2.Zero);
        UiFactory.Stretch(RectTransform.Of(background));
        background.AddComponent<Image>().RaycastTarget = false;
        return root;
    }

    public static SceneObject CreatePicture()
    {
        var root = Part("ImageElement", null, new Vector2(100, 100));
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        root.AddComponent<ImageController>().img = image;
        return root;
    }

    /// <summary>A video: its raw-image surface, its player and its play button (hidden: the lesson plays by itself).</summary>
    public static SceneObject CreateVideo()
    {
        var root = Part("VideoCompent", null, new Vector2(100, 100));
        var surface = root.AddComponent<RawImage>();
        surface.RaycastTarget = false;
        var player = root.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        var play = Part(PlayButtonName, root, new Vector2(96, 96));
        var playImage = play.AddComponent<Image>();
        playImage.Color = new Color(1, 1, 1, 0.8f);
        play.AddComponent<Button>().TargetGraphic = playImage;
        play.SetActive(false);
        var controller = root.AddComponent<VideoController>();
        controller.image = surface;
        controller.player = player;
        controller.PlayButton = play;
        return root;
    }

    public static SceneObject CreateSound()
    {
        var root = Part("AudioSourceCompent", null, Vector2.Zero);
        root.AddComponent<AudioController>();
        return root;
    }

    /// <summary>The pen of the replayed strokes: flat, in the pen's colour.</summary>
    public static Material CreatePaintPen() => new("Unlit/Color", "paintPen") { Color = PenColor };

    private static SceneObject Part(string name, SceneObject? parent, Vector2 size)
    {
        var part = SceneObject.CreateTemplate(name);
        if (parent is not null)
        {
            part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        RectTransform.Of(part).SizeDelta = size;
        return part;
    }
}
