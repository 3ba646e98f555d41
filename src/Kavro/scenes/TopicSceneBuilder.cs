namespace Kavro.Scenes;

/// <summary>
/// The host-driven topic scene "zhongyiyao_kavro": the viewer with its loading overlay shown from
/// the start, the interface with the layer menu, the share and panel buttons and the groups switched
/// by topic type, the start component, the topic loader and the acupuncture atlas with its interface,
/// the bone-landmark view, the teaching mode with its name plates, the plate topics' plate button
/// and the AR view.
/// </summary>
public static class TopicSceneBuilder
{
    /// <summary>The interface groups the topic types switch, in the loader's order.</summary>
    public static readonly IReadOnlyList<string> GroupNames =
        ["ModelTools", "AcuTools", "AcuPoints", "AcuAllPoints", "PlateTools", "Plates", "NerveTools", "Nerves"];

    public static void Build(Scene scene)
    {
        var viewer = ModelSceneParts.AddViewer(overlayShownAtStart: true);
        var ui = ModelSceneParts.AddInterface(viewer.Toolbar);
        var hostTools = HostToolsKit.Add(ui);
        ModelSceneParts.AddStructureTree(viewer.Toolbar);
        TopicAtlasParts.AddLandmarks(ui, viewer.Toolbar);
        ModelSceneParts.AddStart(ui);
        var loader = new SceneObject(nameof(LoadAndInitAB)).AddComponent<LoadAndInitAB>();
        for (var i = 0; i < GroupNames.Count; i++)
        {
            loader.UIList[i] = ModelSceneParts.Group(GroupNames[i], ui.Transform);
        }

        TopicAtlasParts.AddTeachingMode(loader.UIList[0]!);
        TopicAtlasParts.AddPlateButtons(loader.UIList[4]!);
        loader.xiaorenParent = viewer.Screen.LittleMap;
        loader.acuControll = new SceneObject("AcuControll");
        AcupunctureSceneKit.Add(loader, viewer.Toolbar.GetComponent<Interaction>()!.orthCamera!, hostTools.Panel);
        ARViewKit.Add(scene, viewer.Toolbar);
    }
}
