namespace Kavro.Scenes;

/// <summary>
/// The host-driven topic scene "zhongyiyao_kavro": the viewer with its loading overlay shown from
/// the start, the interface with the layer menu, the share and panel buttons and the groups switched
/// by topic type, the start component, the topic loader and the acupuncture atlas with its interface,
/// the bone-landmark view, the teaching mode with its name plates, the plate topics' plate button
/// and the AR view.
/// </summary>
public static class TopicScene
{
    /// <summary>The interface groups the topic types switch, in the loader's order.</summary>
    public static readonly IReadOnlyList<string> GroupNames =
        ["ModelTools", "AcuTools", "AcuPoints", "AcuAllPoints", "PlateTools", "Plates", "NerveTools", "Nerves"];

    public static void Build(Scene scene)
    {
        var viewer = ModelSceneKit.AddViewer(overlayShownAtStart: true);
        var ui = ModelSceneKit.AddInterface(viewer.Toolbar);
        var hostTools = HostToolsKit.Add(ui);
        var tree = ModelSceneKit.AddStructureTree(viewer.Toolbar);
        // The landmark view puts its own model in place of the body the tree lists, and its panel
        // where the tree would open: the tree's button is the search it takes away while it is open.
        TopicAtlasKit.AddLandmarks(ui, viewer.Toolbar).searchBtn = tree.OpenButton.SceneObject;
        ModelSceneKit.AddStart(ui);
        var loader = new SceneObject(nameof(LoadAndInitAB)).AddComponent<LoadAndInitAB>();
        for (var i = 0; i < GroupNames.Count; i++)
        {
            loader.UIList[i] = ModelSceneKit.Group(GroupNames[i], ui.Transform);
        }

        var teaching = TopicAtlasKit.AddTeachingMode(loader.UIList[0]!);
        var plates = TopicAtlasKit.AddPlateButtons(loader.UIList[4]!, viewer.Screen.LittleMap);

        // The buttons along the top left close up where the landmark view puts the tree's away.
        var (treeButton, reset) = (tree.OpenButton.SceneObject, tree.HostLists.reset?.SceneObject);
        if (reset is not null)
        {
            TopLeftSlot.Add(reset, treeButton);
        }

        TopLeftSlot.Add(teaching.UIImage!.SceneObject, treeButton, reset);
        TopLeftSlot.Add(plates.showPaiBtn!.SceneObject, treeButton, reset);
        if (plates.xuexiBtn is { } study)
        {
            TopLeftSlot.Add(study.SceneObject, treeButton, reset, plates.showPaiBtn.SceneObject);
        }
        MiniMapNote.Add(loader.UIList[1]!, viewer.Screen.LittleMap, "针灸图谱中", "不显示");
        loader.xiaorenParent = viewer.Screen.LittleMap;
        loader.acuControll = new SceneObject("AcuControll");
        AcupunctureSceneKit.Add(loader, viewer.Toolbar.GetComponent<Interaction>()!.orthCamera!, hostTools.Panel);
        ARViewKit.Add(scene, viewer.Toolbar);
    }
}
