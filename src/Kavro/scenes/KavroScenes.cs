namespace Kavro.Scenes;

/// <summary>The scene names of the build and its scene catalogue, in build-index order.</summary>
public static class KavroScenes
{
    public const string DownLoadCommonData = "DownLoadCommonData";
    public const string SceneSwitch = "SceneSwitch";

    /// <summary>The host-driven topic scene.</summary>
    public const string TopicScene = LoadAndInitAB.SceneName;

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

    // Module scenes whose content comes with their own modules; the command maps know them already.
    public const string LessonPlayer = "StravPlayer";
    public const string Exam = "totalScence";
    public const string MotorAnatomy = "MotorAnatomy";
    public const string MyClass = "MyClass";

    /// <summary>The picture-book scene that the host's "SceneInit" opens for a book's page.</summary>
    public const string PictureBook = PictureBookScene.Name;

    /// <summary>The module scenes that show a topic through the staged start-up, each with its own extras.</summary>
    public static readonly IReadOnlyList<string> ModelScenes = [StructureViewer, Acupuncture, Sign, SignAll, Game, Demo, Medical, FlowField, Lesson];

    public static SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(DownLoadCommonData, DownLoadCommonDataScene.Build);
        catalog.Add(SceneSwitch, SceneSwitchScene.Build);
        foreach (var name in ModelScenes)
        {
            catalog.Add(name, ModelSceneBuilder.Build);
        }

        catalog.Add(TopicScene, TopicSceneBuilder.Build);
        catalog.Add(PictureBook, PictureBookScene.Build);
        return catalog;
    }
}
