namespace Kavro.Scenes;

/// <summary>The build's scene catalogue: each scene name with its builder, in build-index order.</summary>
public static class KavroSceneCatalog
{
    /// <summary>The module scenes that show a topic through the staged start-up, each with its own extras.</summary>
    public static readonly IReadOnlyList<string> ModelScenes =
    [
        KavroScenes.StructureViewer, KavroScenes.Acupuncture, KavroScenes.Sign, KavroScenes.SignAll, KavroScenes.Game,
        KavroScenes.Demo, KavroScenes.Medical, KavroScenes.FlowField, KavroScenes.Lesson,
    ];

    public static SceneCatalog Create()
    {
        var catalog = new SceneCatalog();

        // The time scale is the whole application's, yet a pause is its scene's: a dialog stops the
        // game while it asks, and the lesson player while it turns a page. A scene left during one
        // (the host's back or app) must not leave the next scene stopped, so every scene starts at
        // normal speed.
        void Add(string name, Action<Scene> build) => catalog.Add(name, scene =>
        {
            Time.TimeScale = 1;
            build(scene);
        });

        Add(KavroScenes.DownLoadCommonData, DownLoadCommonDataScene.Build);
        Add(KavroScenes.SceneSwitch, SceneSwitchScene.Build);
        foreach (var name in ModelScenes)
        {
            Add(name, ModelScene.Build);
        }

        Add(KavroScenes.TopicScene, TopicScene.Build);
        Add(KavroScenes.MotorAnatomy, MotorAnatomyScene.Build);
        Add(KavroScenes.Exam, ExamScene.Build);
        Add(KavroScenes.LessonPlayer, StravPlayerScene.Build);
        Add(KavroScenes.PictureBook, PictureBookScene.Build);
        Add(KavroScenes.MyClass, MyClassScene.Build);
        return catalog;
    }
}
