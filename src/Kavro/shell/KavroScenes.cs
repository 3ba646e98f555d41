namespace Kavro.Shell;

/// <summary>
/// The scene names of the build, which the shell routes host commands and launches by; the scene
/// catalogue that builds them is the composition's (<c>KavroSceneCatalog</c>).
/// </summary>
public static class KavroScenes
{
    public const string DownLoadCommonData = "DownLoadCommonData";
    public const string SceneSwitch = "SceneSwitch";

    /// <summary>The host-driven topic scene.</summary>
    public const string TopicScene = "zhongyiyao_kavro";

    // The module scenes the launcher opens, by the module types they serve.
    public const string StructureViewer = "UI2";
    public const string Acupuncture = "NewAcu";
    public const string Sign = "UI_sign";
    public const string SignAll = "UI_sign_all";
    public const string Game = "Block_UI";
    public const string Demo = "UIInternal";
    public const string Medical = "Medical";
    public const string FlowField = "CFD";
    public const string Lesson = "ppt";

    /// <summary>The motion-anatomy scene, which starts its movement's model itself.</summary>
    public const string MotorAnatomy = "MotorAnatomy";

    /// <summary>The question bank, in portrait.</summary>
    public const string Exam = "totalScence";

    /// <summary>The lesson player.</summary>
    public const string LessonPlayer = "StravPlayer";

    // Module scenes whose content comes with their own modules; the command maps know them already.
    public const string MyClass = "MyClass";

    /// <summary>The picture-book scene that the host's "SceneInit" opens for a book's page.</summary>
    public const string PictureBook = "PictureBook";
}
