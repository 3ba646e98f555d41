/*
 * Checks the manager that keeps the two model roots, records the shared bundles and loads the
 * structure texts. Each test boots a system harness, which runs the start-up scene and its
 * manager, then calls the manager and reads the results from static fields of PublicClass, the log
 * and the console. WriteTexts must run before a call that reads texts, since it creates the table
 * they come from. Destruction and scene changes show their effect after a harness step.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>The model manager of the start-up scene: the model roots, the structure texts and the hand-over of the shared bundles.</summary>
public sealed class ManageModelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes it and boots another with fewer scenes; Dispose then
    /// releases whichever is current.
    /// </summary>
    private SystemHarness _harness;

    public ManageModelTests()
    {
        _harness = new SystemHarness();
        _harness.Boot();
    }

    public void Dispose()
    {
        _harness.Dispose();
    }

    /// <summary>
    /// Looked up at each use and not stored, since loading the start-up scene again runs a manager
    /// anew.
    /// </summary>
    private ManageModel Manager => ManageModel.Instance!;

    private static void WriteTexts(params (string Name, string Chinese)[] rows)
    {
        var db = new DbRepository<GetSubModel>();
        db.DataService("kavroi.db");
        db.CreateTable();
        foreach (var (name, chinese) in rows)
        {
            // Every column except the Chinese text is built from the name with its own prefix or
            // suffix, so a mix-up between columns shows in the assertions. With no rows the table
            // is still created, just empty.
            db.Insert(new GetSubModel { name = name, chName = chinese, enName = name + " en", description = "note " + name, submodelId = "id " + name, partitionName = "map " + name });
        }

        db.Close();
    }

    [Fact]
    public void The_start_up_scene_makes_both_roots_and_they_outlive_scene_loads_with_their_models()
    {
        var root = PublicClass.Transform_parent.Alive();
        var temp = PublicClass.Transform_temp.Alive();
        Assert.Equal(ManageModel.ModelRootName, root!.SceneObject.Name);
        Assert.Equal(ManageModel.TempRootName, temp!.SceneObject.Name);
        var placed = new SceneObject("bones_axial");
        placed.Transform.SetParent(root, false);

        // Out to another scene and back to the start-up scene, whose manager runs again.
        _harness.Runtime.LoadSceneNow(ManageModel.LauncherScene);
        _harness.Step();
        // The root is switched off before the return, so the second run of the manager has to
        // recognise an inactive root as well and not make another.
        root.SceneObject.SetActive(false);
        _harness.Runtime.LoadSceneNow(0);
        _harness.Step(2);

        Assert.True(placed.IsLive);
        Assert.Same(root, PublicClass.Transform_parent);
        Assert.Same(temp, PublicClass.Transform_temp);
        // Gathers the top-level objects of the loaded scenes and the persistent scene; Distinct
        // keeps a scene that is in both from being counted twice, which would look like a second
        // root.
        var everyRoot = _harness.Runtime.LoadedScenes.Append(_harness.Runtime.PersistentScene).Distinct().SelectMany(s => s.Roots);
        Assert.Single(everyRoot, o => o.Name == ManageModel.ModelRootName);
    }

    [Fact]
    public void An_object_of_the_root_name_already_in_the_scene_becomes_the_root_and_is_kept()
    {
        // Removes the root made at boot, so that the object created next is the one bearer of the
        // name when InitData looks for it. The scene load afterwards shows that an adopted root is
        // kept alive just like a made one.
        EngineObject.DestroyImmediate(PublicClass.Transform_parent!.SceneObject);
        var shipped = new SceneObject(ManageModel.ModelRootName);

        Manager.InitData();
        _harness.Runtime.LoadSceneNow(ManageModel.LauncherScene);
        _harness.Step();

        Assert.Same(shipped.Transform, PublicClass.Transform_parent);
        Assert.True(shipped.IsLive);
    }

    [Theory]
    [InlineData("AB", true)]
    [InlineData("ab", true)]
    [InlineData("Ab", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("db", false)]
    [InlineData("anim_ab", false)]
    [InlineData("update", false)]
    public void The_hand_over_records_bundles_by_type(string? type, bool taken)
    {
        WriteTexts();
        // The type is compared as a whole and without regard to case, and an empty or null type
        // counts as a bundle; "anim_ab" is refused although it ends in "ab". The manager's own
        // list is empty afterwards in either case.
        Manager.load_assets_A([new Download_Kavro_info { name = "muscles.assetbundle", type = type }]);

        Assert.Equal(taken ? 1 : 0, PublicClass.total_load_list.Count);
        Assert.Empty(Manager.load_list);
        Assert.NotNull(PublicClass.id_model_dic);
    }

    [Fact]
    public void A_second_hand_over_of_the_same_list_records_nothing_twice_and_opens_the_launcher()
    {
        WriteTexts(("Heart", "心脏"));
        List<Download_Kavro_info> list =
        [
            new() { name = "bones_axial.assetbundle", type = "AB" },
            new() { name = "kavroi.db", type = "db" },
            new() { name = "organs.assetbundle", type = "AB" },
            new() { name = "bones_axial.assetbundle", type = "AB" },
        ];

        // The list names bones_axial twice and is handed over twice, so four bundle entries for it
        // and organs' two shrink to two records in first-seen order; the "db" entry is passed
        // over.
        Manager.load_assets_A(list);
        Manager.load_assets_A(list);

        Assert.Equal(["bones_axial.assetbundle", "organs.assetbundle"], PublicClass.total_load_list.Select(e => e.name));
        Assert.Equal("心脏", PublicClass.infoDic!["Heart"].Chinese);
        Assert.Contains("--------------------加载模型长度：0", _harness.LogText);
        _harness.Step();
        Assert.Equal(ManageModel.LauncherScene, _harness.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Without_a_launcher_scene_in_the_build_the_hand_over_stays_and_says_why()
    {
        // The first harness has to be shut down before the second boots, because both work through
        // the same static state.
        _harness.Dispose();
        _harness = new SystemHarness(scenes: SystemHarness.StartSceneOnly());
        _harness.Boot();
        WriteTexts(("Heart", "心脏"));

        ManageModel.Instance!.load_assets_A([]);
        _harness.Step();

        Assert.Equal(KavroScenes.DownLoadCommonData, _harness.Runtime.ActiveScene.Name);
        Assert.Contains("the build has no scene SceneSwitch", _harness.LogText);
    }

    [Fact]
    public void Structure_texts_come_from_the_table_and_a_repeated_name_keeps_its_first_row()
    {
        WriteTexts(("Femur_L", "左股骨"), ("Heart", "心脏"));

        Manager.ReadModelInfo();
        // The second read meets both names again, which gives the two "重复" messages counted below
        // and leaves the dictionary at two entries.
        Manager.ReadModelInfo();

        var femur = PublicClass.infoDic!["Femur_L"];
        Assert.Equal(("map Femur_L", "id Femur_L", "Femur_L", "左股骨", "Femur_L en", "note Femur_L"),
            (femur.littleMap, femur.model_Id, femur.ModelName, femur.Chinese, femur.English, femur.Note));
        Assert.Equal(2, PublicClass.infoDic.Count);
        Assert.Equal(2, _harness.Console.Count(c => c.Message.StartsWith("重复 ", StringComparison.Ordinal)));
        Assert.Contains("2  总文档长度", _harness.LogText);
    }

    [Fact]
    public void Texts_of_a_module_database_add_only_names_not_known_yet()
    {
        WriteTexts(("Heart", "心脏"));
        // Module texts are merged into an existing dictionary. Before ReadModelInfo has made one,
        // the call reports the failure and leaves the field null.
        Manager.UpdateModelInfo("medical/X1.db");
        Assert.Null(PublicClass.infoDic);
        Assert.Contains(_harness.Console, c => c.Message == "init info dic faile");

        Manager.ReadModelInfo();
        var medical = new DbRepository<GetSubModel>();
        // The folder is made before the database in it is opened and filled.
        Directory.CreateDirectory(PublicClass.kavro_db_path + "medical");
        medical.DataService("medical/X1.db");
        medical.CreateTable();
        medical.Insert(new GetSubModel { name = "Heart", chName = "另一个心脏" });
        medical.Insert(new GetSubModel { name = "Aorta", chName = "主动脉" });
        medical.Close();
        // "Heart" is known from the main table and keeps its text, while "Aorta" is new and is
        // added.
        Manager.UpdateModelInfo("medical/X1.db");

        Assert.Equal("心脏", PublicClass.infoDic!["Heart"].Chinese);
        Assert.Equal("主动脉", PublicClass.infoDic["Aorta"].Chinese);
    }

    [Fact]
    public void Clearing_the_temporary_root_removes_its_children_at_the_end_of_the_frame()
    {
        var temp = PublicClass.Transform_temp!;
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("module part " + i).Transform.SetParent(temp, false);
        }

        ManageModel.Destory_Transform_temp_child();
        // The children are still counted here because destruction waits for the end of the frame;
        // the step after it empties the root.
        Assert.Equal(3, temp.Children.Count);
        _harness.Step();

        Assert.Empty(temp.Children);
        Assert.Contains(_harness.Console, c => c.Message == " sub model count 3");
        EngineObject.DestroyImmediate(temp.SceneObject);
        // With the root itself destroyed the call must simply return; an exception would fail the
        // test.
        ManageModel.Destory_Transform_temp_child();
    }
}
