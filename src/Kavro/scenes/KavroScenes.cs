namespace Kavro.Scenes;

/// <summary>The scene catalogue of the build, in build-index order.</summary>
public static class KavroScenes
{
    public const string DownLoadCommonData = "DownLoadCommonData";

    public const string SceneSwitch = "SceneSwitch";

    public static SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(DownLoadCommonData, DownLoadCommonDataScene.Build);
        catalog.Add(SceneSwitch, SceneSwitchScene.Build);
        return catalog;
    }
}
