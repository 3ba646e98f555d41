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
        catalog.Add(KavroScenes.DownLoadCommonData, DownLoadCommonDataScene.Build);
        catalog.Add(KavroScenes.SceneSwitch, SceneSwitchScene.Build);
        foreach (var name in ModelScenes)
        {
            catalog.Add(name, ModelScene.Build);
        }

        catalog.Add(KavroScenes.TopicScene, TopicScene.Build);
        catalog.Add(KavroScenes.MotorAnatomy, MotorAnatomyScene.Build);
        catalog.Add(KavroScenes.Exam, ExamScene.Build);
        catalog.Add(KavroScenes.LessonPlayer, StravPlayerScene.Build);
        catalog.Add(KavroScenes.PictureBook, PictureBookScene.Build);
        catalog.Add(KavroScenes.MyClass, MyClassScene.Build);
        return catalog;
    }
}
