namespace Kavro.Scenes;

/// <summary>
/// The module scenes the launcher opens to show a topic ("UI2" and the atlas, medical, flow-field,
/// game, demo and lesson scenes): the viewer, the interface with the layer menu and the share and
/// panel buttons, and the start component that brings the current descriptor's topic in through
/// the staged start-up. Each scene adds the interface groups and controllers its module types switch.
/// </summary>
public static class ModelScene
{
    public static void Build(Scene scene)
    {
        var viewer = ModelSceneKit.AddViewer(overlayShownAtStart: false);
        var ui = ModelSceneKit.AddInterface(viewer.Toolbar);
        HostToolsKit.Add(ui);
        var tree = ModelSceneKit.AddStructureTree(viewer.Toolbar);
        var chooser = ModelSceneKit.AddStart(ui);
        viewer.Overlay.needCloseWhenAsyncLoad.Add(chooser.model_ui!);
        AddExtras(scene, chooser, ui, viewer, tree);
        chooser.SceneObject.AddComponent<OpenTopicOnStart>();
    }

    private static void AddExtras(Scene scene, ChooseModel chooser, Canvas ui, ModelSceneKit.Viewer viewer, TreeAndSearchParts tree)
    {
        switch (scene.Name)
        {
            case KavroScenes.Sign:
                PinAtlasKit.Add(chooser, ui, viewer.Toolbar);
                break;
            case KavroScenes.SignAll:
                SignAllKit.Add(chooser, ui, viewer, tree.HostLists.reset!);
                break;
            case KavroScenes.Medical:
                ARViewKit.Add(scene, viewer.Toolbar);
                break;
        }
    }
}
