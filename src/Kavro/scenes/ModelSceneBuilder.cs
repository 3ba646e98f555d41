namespace Kavro.Scenes;

/// <summary>
/// The module scenes the launcher opens to show a topic ("UI2" and the atlas, medical, flow-field,
/// game, demo and lesson scenes): the viewer, the interface with the layer menu, and the start
/// component that brings the current descriptor's topic in through the staged start-up. Each
/// scene adds the interface groups and controllers its module types switch.
/// </summary>
public static class ModelSceneBuilder
{
    public static void Build(Scene scene)
    {
        var viewer = ModelSceneParts.AddViewer(overlayShownAtStart: false);
        var ui = ModelSceneParts.AddInterface(viewer.Toolbar);
        ModelSceneParts.AddStructureTree(viewer.Toolbar);
        var chooser = ModelSceneParts.AddStart(ui);
        viewer.Overlay.needCloseWhenAsyncLoad.Add(chooser.model_ui!);
        AddExtras(scene.Name, chooser, ui, viewer.Toolbar);
        chooser.SceneObject.AddComponent<OpenTopicOnStart>();
    }

    private static void AddExtras(string scene, ChooseModel chooser, Canvas ui, XT_AllButton toolbar)
    {
        switch (scene)
        {
            case KavroScenes.Sign:
                PinAtlasScreen.Add(chooser, ui, toolbar);
                break;
            case KavroScenes.SignAll:
                // The sign interface is a canvas of its own: taps on it must not pick structures.
                var sign = UiFactory.CreateCanvas("SspUI", ViewerSceneKit.ReferenceResolution, 0.5f, sortingOrder: 10);
                chooser.ssp_ui = sign.SceneObject;
                chooser.ssp_ctrl = new SceneObject("SspCtrl");
                chooser.sign_new_ctrl = new SceneObject("SignNewCtrl");
                chooser.acu_ctrl = new SceneObject("AcupointCtrl");
                foreach (var controller in new[] { chooser.ssp_ctrl, chooser.sign_new_ctrl, chooser.acu_ctrl })
                {
                    controller.SetActive(false);
                }

                ModelSceneParts.Group("XiaoRen", ui.Transform, active: true);
                break;
        }
    }
}
