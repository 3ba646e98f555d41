using System.Text.Json.Nodes;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// The host-driven topic scene on the sample package, driven as the host drives it: "SceneInit"
/// from the launcher, "initEnd" back, the viewer's commands, "loadAB" in place, "back".
/// </summary>
public sealed class TopicSceneTests : IDisposable
{
    private const string WholeBodyId = "10000";
    private const string SkeletonId = "10001";

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private static SceneModels Engine => SceneModels.instance!;

    private static string[] Shown => [.. Engine.Models.Values.Where(m => m.isActive).Select(m => m.SceneObject.Name)];

    private int Count(string notification) => _device.NotificationNames.Count(n => n == notification);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void ChangeTopic(string nounNo, Action<GetStructList_SDK> change)
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        var row = db.SelectWhere(nameof(GetStructList_SDK.noun_no), nounNo).First();
        db.Delete(row);
        change(row);
        db.Insert(row);
        db.Close();
    }

    [Fact]
    public void SceneInit_opens_the_topic_the_host_names_and_initEnd_waits_for_the_host_s_answer()
    {
        var initEnd = _device.OpenTopic(WholeBodyId);

        Assert.Equal(KavroScenes.TopicScene, _device.ActiveScene);
        Assert.Equal("start", (string?)initEnd["seq"]);
        Assert.Null(initEnd["data"]);
        var id = (int)initEnd["id"]!;
        Assert.Equal(_device.Notifications.Count, id); // every notification so far took the next id
        Assert.Equal(WholeBodyId, SceneData.Instance!.appID);
        Assert.Equal(BodyTopics.WholeBody, PublicClass.app!.app_id);
        Assert.Equal("model", PublicClass.app.app_type);

        // Every structure of the topic is registered and shown, under the scene's own model root.
        Assert.Equal(BodyContent.Parts.Select(p => p.Name), Engine.Models.Keys);
        Assert.Equal(Engine.Models.Count, Shown.Length);
        var root = PublicClass.Transform_parent!;
        Assert.Same(LoadAndInitAB.instance!.modelParent!.Transform, root);
        Assert.Equal(KavroScenes.TopicScene, root.SceneObject.Scene!.Name);
        Assert.Null(AsyncLoadModel.instance!.showInfo.Alive());

        // The start view of the topic row, and the rig's orbit state taken from it.
        var camera = Camera.Main!;
        var pose = camera_params.FromJson(LoadAndInitAB.instance.tmpssp2.camera_params)!;
        AssertNear(pose.camera_pos.ToVector3(), camera.Transform.Position);
        AssertNear(pose.camera_parent_pos.ToVector3(), camera.Transform.Parent!.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, -Vector3.UnitZ) > 0.999f, "the camera faces the body's front as the row has it");
        var rig = Interaction.instance!;
        AssertNear(new Vector3(0, 0, pose.camera_pos.z - pose.camera_parent_pos.z), new Vector3(rig.x, rig.y, rig.distance));

        _device.Raw(HostSettings.MessagePrefix + new JsonObject { ["id"] = id, ["seq"] = "end", ["name"] = "initEnd", ["data"] = "ok" }.ToJsonString());
        Assert.Contains("message : ok", _device.Harness.LogText);
        Assert.False(HostMessageManager.Instance!.waitCallbackMessageMap.ContainsKey(id));
    }

    [Fact]
    public void A_tap_picks_a_structure_the_host_hears_its_texts_and_the_viewer_commands_change_it()
    {
        _device.OpenTopic(WholeBodyId);

        _device.Tap(_device.PixelOf("Skull"));
        var model = _device.WaitFor(HostNotification.Model.Name);
        Assert.Equal("start", (string?)model["seq"]);
        var data = model["data"]!.AsObject();
        Assert.Equal(["littleMap", "model_Id", "ModelName", "Chinese", "English", "Note"], data.Select(p => p.Key));
        Assert.Equal("Skull", (string?)data["ModelName"]);
        Assert.Equal(HexText.ToSixteen("颅骨"), (string?)data["Chinese"]);
        Assert.Equal(HexText.ToSixteen(PublicClass.infoDic!["Skull"].Note), (string?)data["Note"]);
        Assert.Equal(["Skull"], Engine.getSelects().Select(m => m.SceneObject.Name));
        var skull = _device.Structure("Skull");

        _device.Send("hideSel");
        Assert.False(skull.isActive);
        _device.Send("hideSel");
        Assert.True(skull.isActive);

        _device.Send("alphaSel");
        Assert.True(skull.isTranslucent);
        _device.Send("alphaSel");
        Assert.False(skull.isTranslucent);

        _device.Send("hideOther");
        Assert.Equal(["Skull"], Shown);
        _device.Send("hideOther");
        Assert.Equal(Engine.Models.Count, Shown.Length);

        _device.Send("singleShow");
        Assert.True(Engine.isISO);
        Assert.Equal(["Skull"], Shown);

        _device.Send("back");
        var back = _device.WaitFor("back");
        Assert.Equal("start", (string?)back["seq"]);
        _device.Step();
        Assert.Equal(KavroScenes.DownLoadCommonData, _device.ActiveScene);
    }

    // The undo stack's file, as the process holds it: true while a handle of the process is open on it.
    private static bool HeldOpen(string file)
    {
        var path = Path.GetFullPath(file);
        foreach (var handle in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(handle).LinkTarget == path)
                {
                    return true;
                }
            }
            catch (IOException)
            {
                // A handle closed while the list was read.
            }
        }

        return false;
    }

    [Fact]
    public void The_undo_stack_keeps_its_file_open_while_the_scene_runs_and_closes_it_when_the_scene_ends_and_on_quit()
    {
        var store = PublicClass.kavro_db_path + CommandManager.DatabaseName;
        void HideTheSkull()
        {
            _device.OpenTopic(WholeBodyId);
            _device.Tap(_device.PixelOf("Skull"));
            _device.WaitFor(HostNotification.Model.Name);
            _device.Send("hideSel");
            Assert.Equal(1, CommandManager.instance!.indexId);
            Assert.True(HeldOpen(store));
        }

        HideTheSkull();
        _device.Send("back");
        _device.WaitFor("back");
        _device.Step();
        Assert.Equal(KavroScenes.DownLoadCommonData, _device.ActiveScene);
        Assert.False(HeldOpen(store));

        HideTheSkull();
        _device.Runtime.Quit();
        Assert.False(HeldOpen(store));
    }

    [Fact]
    public void loadAB_opens_another_topic_in_place_and_the_topic_on_screen_asked_for_by_its_number_only_resets()
    {
        _device.OpenTopic(WholeBodyId);
        var firstRoot = LoadAndInitAB.instance!.modelParent!;
        var texts = PublicClass.infoDic!.Count;

        _device.Send("loadAB", SkeletonId);
        _device.WaitFor(HostNotification.InitEnd.Name);
        Assert.True(firstRoot.IsDestroyed);
        Assert.Equal(BodyTopics.Skeleton, PublicClass.app!.app_id);
        Assert.Equal(BodyContent.Parts.Where(p => p.System == BodySystem.Bone).Select(p => p.Name), Engine.Models.Keys);
        Assert.Equal(Engine.Models.Count, PublicClass.AllModels.Count);
        Assert.Equal(texts, PublicClass.infoDic.Count);

        // The host's id differs from the topic's number: asked for again, the topic loads again.
        _device.Send("start", SkeletonId);
        _device.WaitFor(HostNotification.InitEnd.Name);
        Assert.Equal(3, Count(HostNotification.InitEnd.Name));

        // Asked for by its number, the topic on screen is only reset.
        Engine.ChooseModelByName("Femur_L");
        Engine.Hide();
        _device.Send("loadAB", BodyTopics.Skeleton);
        _device.Step(3);
        Assert.Equal(3, Count(HostNotification.InitEnd.Name));
        Assert.Equal(1, Count("reset"));
        Assert.True(_device.Structure("Femur_L").isActive);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "unknown id", "no topic has the id" },
        { "bundle file missing", "its bundle cannot be used (" },
        { "bundle file damaged", "its bundle cannot be used (Bundle " },
        { "bundle file damaged, shipped copy too", "its bundle cannot be used (Bundle " },
        { "another topic's bundle, shipped copy too", "its bundle cannot be used (it holds no model object " + BodyTopics.Skeleton + ")" },
        { "name leaving the folder", "the bundle's name is refused as a path" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_topic_that_cannot_be_opened_ends_the_overlay_and_says_why_without_initEnd(string fault, string reason)
    {
        var id = SkeletonId;
        switch (fault)
        {
            case "unknown id":
                id = "99999";
                break;
            // A file of the home is copied again from the shipped package's: these ones have none that reads.
            case "bundle file missing":
                File.Delete(PublicClass.filePath + BodyTopics.Skeleton);
                File.Delete(PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton);
                break;
            case "bundle file damaged":
                File.WriteAllBytes(PublicClass.filePath + BodyTopics.Skeleton, [1, 2, 3, 4, 5]);
                File.Delete(PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton);
                break;
            case "bundle file damaged, shipped copy too":
                File.WriteAllBytes(PublicClass.filePath + BodyTopics.Skeleton, [1, 2, 3, 4, 5]);
                File.WriteAllBytes(PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton, [6, 7, 8]);
                break;
            // As the package gives it and its installation recorded it, the file is at fault where it came from: nothing is repaired.
            case "another topic's bundle, shipped copy too":
                File.Copy(PublicClass.filePath + BodyTopics.Muscles, PublicClass.filePath + BodyTopics.Skeleton, overwrite: true);
                File.Copy(PublicClass.filePath + BodyTopics.Muscles, PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton, overwrite: true);
                var (length, digest) = InstalledData.DigestOfFile(PublicClass.filePath + BodyTopics.Skeleton);
                InstalledRecord.Put([InstalledRecord.Find(PublicClass.filePath + BodyTopics.Skeleton)!.Value with { Length = length, Digest = digest }]);
                break;
            case "name leaving the folder":
                ChangeTopic(BodyTopics.Skeleton, row => row.noun_no = "../../outside");
                break;
        }

        // The package's own record lists the topic's file, the server's list does not: its way back
        // is the package's copy, and the record is never made to promise a fetch that cannot come.
        var record = PublicClass.filePath + LinkStart.ResourceListName;
        var listed = LinkStart.load_download_list_from_file(record);
        LinkStart.save_download_list_to_file(record, [.. listed, new Download_Kavro_info { name = BodyTopics.Skeleton, version = "1" }]);

        _device.Send("SceneInit", $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"{{id}}"}""");
        _device.Step(10);

        var fileAtFault = fault is not "unknown id" and not "name leaving the folder";
        Assert.Equal(listed.Count + 1, LinkStart.load_download_list_from_file(record).Count);
        Assert.DoesNotContain("fetched again", _device.Harness.LogText);
        Assert.Equal(KavroScenes.TopicScene, _device.ActiveScene);
        Assert.Equal(0, Count(HostNotification.InitEnd.Name));
        Assert.Null(AsyncLoadModel.instance!.showInfo.Alive());
        Assert.Contains("topic not opened", _device.Harness.LogText);
        Assert.Contains(reason, _device.Harness.LogText);
        if (fileAtFault)
        {
            // The gate's one warning says what happened to the file; the topic's end, which adds
            // only that the topic did not open, is traced and warns no second time.
            Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
            Assert.Contains(_device.Harness.Console, c => c.Kind == LogKind.Log && c.Message.StartsWith("topic not opened (" + PublicClass.filePath + BodyTopics.Skeleton + "): " + reason, StringComparison.Ordinal));
        }

        if (fault == "bundle file damaged, shipped copy too")
        {
            // One warning names both files and the way out.
            var said = Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
            Assert.StartsWith("the topic bundle " + PublicClass.filePath + BodyTopics.Skeleton + " cannot be used (", said.Message);
            Assert.Contains(PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton, said.Message);
            Assert.EndsWith(": the application must be installed again", said.Message);
        }
        else if (fault == "another topic's bundle, shipped copy too")
        {
            var said = Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
            Assert.Contains("(it holds no model object " + BodyTopics.Skeleton + "): it is as the shipped package's copy " + PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton + " gives it", said.Message);
            Assert.Equal(File.ReadAllBytes(PublicClass.filePath + BodyTopics.Muscles), File.ReadAllBytes(PublicClass.filePath + BodyTopics.Skeleton));
        }
        else if (fileAtFault)
        {
            // The warning names the file to mend.
            Assert.Contains(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains(PublicClass.filePath + BodyTopics.Skeleton, StringComparison.Ordinal));
        }

        // The scene stays usable: a topic that can be opened still opens.
        _device.Send("loadAB", WholeBodyId);
        _device.WaitFor(HostNotification.InitEnd.Name);
        Assert.Equal(BodyContent.Parts.Count, Engine.Models.Count);
    }

    // What the installation copied from the shipped package can be copied again: a topic bundle of
    // the home that does not read (gone, garbage, cut, a FIFO, on which a read would wait for ever)
    // is named in one warning, copied again and opened. A link in its place is the door's, removed
    // with its own warning (what it led to untouched), and a folder there is set aside whole as the
    // copy lands: then the bundle is missing, and copied again as a missing one is.
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("cut short")]
    [InlineData("a FIFO")]
    [InlineData("a link out of the home")]
    [InlineData("a folder")]
    [InlineData("16 bytes flipped mid-file")]
    [InlineData("another topic's bundle")]
    public void A_damaged_topic_bundle_is_copied_again_from_the_shipped_package_and_the_topic_opens(string damage)
    {
        var home = PublicClass.filePath + BodyTopics.Skeleton;
        var shipped = File.ReadAllBytes(PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton);
        var outside = _device.Harness.Root + "/outside.bin";
        File.WriteAllText(outside, "not the device's");
        File.Delete(home);
        switch (damage)
        {
            case "missing":
                break;
            case "garbage":
                File.WriteAllBytes(home, [1, 2, 3, 4, 5]);
                break;
            case "cut short":
                File.WriteAllBytes(home, shipped[..(shipped.Length / 2)]);
                break;
            case "a link out of the home":
                File.CreateSymbolicLink(home, outside);
                break;
            case "a folder":
                Directory.CreateDirectory(home);
                File.WriteAllText(home + "/kept.txt", "the user's");
                break;
            case "16 bytes flipped mid-file":
                File.WriteAllBytes(home, shipped);
                FileDamage.FlipMiddle(home);
                break;
            case "another topic's bundle":
                File.Copy(PublicClass.filePath + BodyTopics.Muscles, home);
                break;
            default:
                Fifo.Make(home);
                break;
        }

        _device.OpenTopic(SkeletonId);

        Assert.True(_device.Structure("Femur_L").isActive);
        Assert.Equal("not the device's", File.ReadAllText(outside));
        var door = _device.Harness.Console.Where(c => c.Kind == LogKind.Warning && c.Message.StartsWith(home + " in the home is ", StringComparison.Ordinal)).ToList();
        if (damage == "a link out of the home")
        {
            Assert.StartsWith(home + " in the home is a link to " + outside + ": the link is removed", Assert.Single(door).Message, StringComparison.Ordinal);
        }
        else if (damage == "a folder")
        {
            Assert.StartsWith(home + " in the home is a folder where a file belongs: it is set aside as " + BodyTopics.Skeleton + ".bad", Assert.Single(door).Message, StringComparison.Ordinal);
            Assert.Equal("the user's", File.ReadAllText(home + ".bad/kept.txt"));
        }
        else if (damage == "a FIFO")
        {
            // The copy put in its place does not take the FIFO's place without a word.
            Assert.StartsWith(home + " in the home is a FIFO or device where a file belongs: it is set aside as " + BodyTopics.Skeleton + ".bad", Assert.Single(door).Message, StringComparison.Ordinal);
            Assert.True(Fifo.IsAt(home + ".bad"));
        }
        else
        {
            Assert.Empty(door);
        }

        var said = Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error && !door.Contains(c));
        Assert.Equal(LogKind.Warning, said.Kind);
        Assert.StartsWith("the topic bundle " + home + " cannot be used (", said.Message);
        Assert.EndsWith("): it is copied again from the shipped package", said.Message);
        Assert.Equal(shipped, File.ReadAllBytes(home));
    }

    [Fact]
    public void An_unknown_id_leaves_the_topic_on_screen_and_a_failed_load_lets_the_same_id_be_tried_again()
    {
        // The host names the skeleton by its number: once on screen, that id asked for again only resets it.
        ChangeTopic(BodyTopics.Skeleton, row => row.third_no = row.noun_no);
        _device.OpenTopic(WholeBodyId);
        var root = LoadAndInitAB.instance!.modelParent!;

        _device.Send("loadAB", "99999");
        _device.Step(3);
        Assert.True(root.IsLive);
        Assert.Equal(BodyTopics.WholeBody, PublicClass.app!.app_id);

        // Without a shipped copy to copy again, the damaged topic does not open.
        var bundle = File.ReadAllBytes(PublicClass.filePath + BodyTopics.Skeleton);
        File.Delete(PublicClass.fileLocalStreamingPath + BodyTopics.Skeleton);
        File.WriteAllBytes(PublicClass.filePath + BodyTopics.Skeleton, [9, 9, 9]);
        _device.Send("loadAB", BodyTopics.Skeleton);
        _device.Step(3);
        File.WriteAllBytes(PublicClass.filePath + BodyTopics.Skeleton, bundle);
        _device.Send("loadAB", BodyTopics.Skeleton);
        _device.WaitFor(HostNotification.InitEnd.Name);
        Assert.Equal(BodyTopics.Skeleton, PublicClass.app.app_id);
        Assert.Equal(0, Count("reset"));
    }

    [Fact]
    public void The_launcher_s_models_and_registry_are_set_aside_while_the_topic_scene_runs_and_come_back_whole()
    {
        _device.OpenModule("model", BodyTopics.WholeBody);
        _device.StepUntil(() => PublicClass.appstate == App_State.Running);
        var launcherRoot = PublicClass.Transform_parent!;
        var launcherModels = PublicClass.AllModels;
        var placed = PublicClass.Asset_loaded_list.Select(e => e.instance!).ToList();
        _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();

        _device.OpenTopic(WholeBodyId);
        Assert.NotSame(launcherRoot, PublicClass.Transform_parent);
        Assert.False(launcherRoot.SceneObject.ActiveSelf);
        _device.Send("back");
        _device.Step(2);

        Assert.Equal(KavroScenes.DownLoadCommonData, _device.ActiveScene);
        Assert.Same(launcherRoot, PublicClass.Transform_parent);
        Assert.Same(launcherModels, PublicClass.AllModels);
        Assert.All(placed, p => Assert.True(p.IsLive));
        Assert.All(PublicClass.AllModels, m => Assert.False(m.IsDestroyed));

        // The next module finds its bundles still placed and every structure there.
        _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();
        _device.OpenModule("model", BodyTopics.Organs);
        _device.StepUntil(() => PublicClass.appstate == App_State.Running);
        Assert.Equal(5, PublicClass.Asset_loaded_list.Count);
        Assert.Equal(Engine.scope_model_numbers, Engine.Models.Count);
    }

    // The pivot's roll picks the rule that re-derives the orbit state: the upright rule keeps the rig's roll at 0.
    [Theory]
    [InlineData(89.9f, false)]
    [InlineData(90f, true)]
    [InlineData(-90f, true)]
    [InlineData(0f, false)]
    public void The_start_view_s_roll_picks_how_the_orbit_state_is_read_back(float roll, bool upsideDownRule)
    {
        ChangeTopic(BodyTopics.WholeBody, row =>
        {
            var pose = camera_params.FromJson(row.camera_params)!;
            pose.camera_parent_rot = new vector3(0, 180, roll);
            row.camera_params = pose.ToJson();
        });

        _device.OpenTopic(WholeBodyId);

        Assert.Equal(upsideDownRule, Interaction.instance!.z != 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"camera_pos\":")]
    public void A_topic_without_a_readable_start_view_keeps_the_scene_s_camera(string cameraParams)
    {
        ChangeTopic(BodyTopics.WholeBody, row => row.camera_params = cameraParams);

        _device.OpenTopic(WholeBodyId);

        Assert.Null(AsyncLoadModel.instance!.showInfo.Alive());
        // The camera stands where the engine's fit put it, not at the sample's stored view.
        var stored = BodyTopics.All(BodyContent.Parts).First(t => t.NounNo == BodyTopics.WholeBody).Camera!;
        Assert.True(Vector3.Distance(stored.camera_pos.ToVector3(), Camera.Main!.Transform.Position) > 0.05f, $"the camera stands at {Camera.Main.Transform.Position}");
        Assert.Equal(Interaction.instance!.fix_dis, Camera.Main.Transform.LocalPosition.Z, 3);
        Assert.Equal(BodyContent.Parts.Count, Engine.Models.Count);
    }

    // Which interface groups each type shows: the eight groups in order, then the body figure (the
    // toolbar's mini-map, shown until a type hides it) and the acupuncture controls.
    [Theory]
    [InlineData("model", "1000000010")]
    [InlineData("acu", "0110000001")]
    [InlineData("acu_all", "0101000001")]
    [InlineData("shuxue", "0000110000")]
    [InlineData("shenjing", "0000001100")]
    [InlineData("medical", "0000000010")]
    public void The_topic_type_switches_the_interface_groups(string type, string groupsOn)
    {
        ChangeTopic(BodyTopics.WholeBody, row =>
        {
            row.noun_type = type;
            row.ab_no = BodyTopics.WholeBody + ".assetbundle";
        });
        File.Copy(PublicClass.filePath + BodyTopics.WholeBody, PublicClass.filePath + BodyTopics.WholeBody + ".assetbundle");

        _device.OpenTopic(WholeBodyId);

        var loader = LoadAndInitAB.instance!;
        var groups = loader.UIList.Append(loader.xiaorenParent).Append(loader.acuControll);
        Assert.Equal(groupsOn, string.Concat(groups.Select(g => g!.ActiveSelf ? '1' : '0')));
        Assert.Equal(BodyContent.Parts.Count, Engine.Models.Count);
        var calls = _device.Harness.LogText;
        Assert.Equal(type.StartsWith("acu", StringComparison.Ordinal), acuTEST.Instance?.IsActiveAndEnabled == true);

        // The plate types hand the model to the plate button, which finds no plate group in the whole body.
        var plateButton = shuxueControll.instance!.showPaiBtn!.GetComponent<Button>()!;
        Assert.Equal(type is "shuxue" or "shenjing", !plateButton.Interactable);
    }

    [Theory]
    [InlineData(LoadAndInitAB.AcupunctureFolder, true)]
    [InlineData("", false)]
    public void The_acupuncture_bundle_of_that_one_name_is_read_from_its_own_folder(string folder, bool opens)
    {
        const string bundle = LoadAndInitAB.AcupunctureBundle;
        ChangeTopic(BodyTopics.WholeBody, row =>
        {
            row.noun_type = "acu";
            row.ab_no = bundle;
        });
        var figure = SceneObject.CreateTemplate("ar_zhenjiuxue_ztr");
        var point = SceneObject.CreateTemplate("Acupoint_LI4");
        point.Transform.SetParent(figure.Transform, false);
        point.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.05f, 8, 6);
        point.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", "point");
        var bytes = new BundleWriter("ar_zhenjiuxue_ztr").AddPrefab(figure).ToBytes();
        TESTTEST.Encypt(bytes);
        // The package's own body, and its shipped copy, which would be copied again in its place.
        File.Delete(PublicClass.filePath + LoadAndInitAB.AcupunctureFolder + bundle);
        File.Delete(PublicClass.fileLocalStreamingPath + LoadAndInitAB.AcupunctureFolder + bundle);
        Directory.CreateDirectory(PublicClass.filePath + folder);
        File.WriteAllBytes(PublicClass.filePath + folder + bundle, bytes);

        _device.Send("SceneInit", $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"{{WholeBodyId}}"}""");
        _device.Step(10);

        Assert.Equal(opens ? 1 : 0, Count(HostNotification.InitEnd.Name));
        Assert.Equal(opens, PublicClass.id_model_dic!.ContainsKey("Acupoint_LI4"));
    }
}
