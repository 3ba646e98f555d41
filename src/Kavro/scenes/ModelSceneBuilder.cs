namespace Kavro.Scenes;

/// <summary>
/// The module scenes the launcher opens to show a topic ("UI2" and the atlas, medical, flow-field,
/// game, demo and lesson scenes): the viewer, the interface with the layer menu and the share and
/// panel buttons, and the start component that brings the current descriptor's topic in through
/// the staged start-up. Each scene adds the interface groups and controllers its module types switch.
/// </summary>
public static class ModelSceneBuilder
{
    public static void Build(Scene scene)
    {
        var viewer = ModelSceneParts.AddViewer(overlayShownAtStart: false);
        var ui = ModelSceneParts.AddInterface(viewer.Toolbar);
        HostToolsKit.Add(ui);
        var tree = ModelSceneParts.AddStructureTree(viewer.Toolbar);
        var chooser = ModelSceneParts.AddStart(ui);
        viewer.Overlay.needCloseWhenAsyncLoad.Add(chooser.model_ui!);
        AddExtras(scene, chooser, ui, viewer, tree);
        chooser.SceneObject.AddComponent<OpenTopicOnStart>();
    }

    private static void AddExtras(Scene scene, ChooseModel chooser, Canvas ui, ModelSceneParts.Viewer viewer, TreeAndSearchParts tree)
    {
        switch (scene.Name)
        {
            case KavroScenes.Sign:
                PinAtlasScreen.Add(chooser, ui, viewer.Toolbar);
                break;
            case KavroScenes.SignAll:
                SignAllScene.Add(chooser, ui, viewer, tree.HostLists.reset!);
                break;
            case KavroScenes.Medical:
                ARViewKit.Add(scene, viewer.Toolbar);
                break;
        }
    }
}
