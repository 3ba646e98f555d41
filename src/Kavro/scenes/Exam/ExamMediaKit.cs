using static Kavro.Scenes.ExamLayout;

namespace Kavro.Scenes;

/// <summary>
/// The media of the question player: the picture panel and the video panel, which share the band
/// between the stem and the option buttons, and the model button panel over the same band (the
/// model view, which shows what the main camera draws, and its reset button), which also holds the
/// countdown "Image-Time".
/// </summary>
public static class ExamMediaKit
{
    public const string PicturePanelName = "PicturePanel";
    public const string PictureName = "Picture";
    public const string MoviePanelName = "MoviePanel";
    public const string MovieName = "Movie";
    public const string ModelButtonPanelName = "ModelButtonPanel";
    public const string ModelViewName = "ModelView";
    public const string ModelResetName = "ModelResetButton";

    /// <summary>The band the media take: below the small stem, above the raised option buttons.</summary>
    private const float BandTop = 410;
    private const float BandBottom = 400;

    /// <summary>The card's margin round its picture.</summary>
    private const float PictureMargin = 10;

    public static void Add(Transform panel, QuestingPanel player, Camera mainCamera)
    {
        var picture = Panel(PicturePanelName, panel, Card, shown: false);
        Fill(picture, BandTop, BandBottom, 30, 30);
        picture.GetComponent<Image>()!.RaycastTarget = false;
        var image = UiFactory.CreateImage(PictureName, picture.Transform, Vector2.One, Color.White);
        Fill(image.SceneObject, PictureMargin, PictureMargin, PictureMargin, PictureMargin);
        image.RaycastTarget = false;
        image.PreserveAspect = true;

        // The card hugs its picture, whatever the picture's shape and the band's.
        var fit = picture.AddComponent<PictureCardFit>();
        (fit.Picture, fit.Top, fit.Bottom, fit.Left, fit.Right, fit.Margin) = (image, BandTop, BandBottom, 30, 30, PictureMargin);
        var pictures = player.SceneObject.AddComponent<PictureControl>();
        (pictures.panel, pictures.image) = (picture, image);
        player.pictureControl = pictures;

        var movie = Panel(MoviePanelName, panel, Color.Black, shown: false);
        Fill(movie, BandTop, BandBottom, 30, 30);
        movie.GetComponent<Image>()!.RaycastTarget = false;
        var screen = UiFactory.CreateObject(MovieName, movie.Transform);
        UiFactory.Stretch(RectTransform.Of(screen));
        var raw = screen.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var frame = movie.AddComponent<PictureCardFit>();
        (frame.Picture, frame.Top, frame.Bottom, frame.Left, frame.Right) = (raw, BandTop, BandBottom, 30, 30);
        var video = movie.AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        var sound = movie.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        var movies = player.SceneObject.AddComponent<MovieControl>();
        (movies.player, movies.rawImage, movies.videoPlayer, movies.audioSource, movies.picture) = (movie, raw, video, sound, pictures);
        player.movieControl = movies;

        AddModelPanel(panel, player, mainCamera);
    }

    // The model view over the media band with its reset button below it; the countdown moves in too (it is never switched).
    private static void AddModelPanel(Transform panel, QuestingPanel player, Camera mainCamera)
    {
        var buttons = UiFactory.CreateObject(ModelButtonPanelName, panel);
        UiFactory.Stretch(RectTransform.Of(buttons));
        player.ModelButtonPanel = buttons;
        if (player.timeDownGroup.Alive() is { } countdown)
        {
            countdown.Transform.SetParent(buttons.Transform, worldPositionStays: false);
            countdown.Name = QuestingPanel.CountdownChild;
        }

        var window = UiFactory.CreateObject(ModelViewName, buttons.Transform);
        Fill(window, BandTop, BandBottom + 20, 30, 30);
        var view = window.AddComponent<RawImage>();
        view.RaycastTarget = false;
        window.AddComponent<ModelViewFrame>().source = mainCamera;
        window.SetActive(false);

        var reset = FlatButton(ModelResetName, buttons.Transform, "复位", 28, new Color(1, 1, 1, 0.85f), Ink, new Vector2(110, 56));
        Pin(reset.SceneObject, new Vector2(1, 0), new Vector2(-40, BandBottom + 30), new Vector2(110, 56));
        reset.SceneObject.SetActive(false);
        player.modelResetButton = reset;
    }
}
