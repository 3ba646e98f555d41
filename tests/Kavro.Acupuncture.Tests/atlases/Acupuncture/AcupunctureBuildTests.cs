namespace Kavro.Tests.Atlases;

/// <summary>
/// The atlas's start on the synthetic template: the scrambled bundles read and built as the topic
/// opens, what each topic type and the two special topics start with, rows that name nothing, the
/// notifications' payloads, and a second acupuncture topic or a topic of another type in the same scene.
/// </summary>
public sealed class AcupunctureBuildTests : IDisposable
{
    private readonly AcupunctureScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static acuTEST Atlas => AcupunctureScene.Atlas;

    private static void ChangeType(string nounNo, string type)
    {
        var db = new DbRepository<GetStructList_SDK>();
        db.DataService(SceneModels.MainDatabase);
        var row = db.SelectOneWhere(nameof(GetStructList_SDK.noun_no), nounNo)!;
        db.Delete(row);
        row.noun_type = type;
        db.Insert(row);
        db.Close();
    }

    public static TheoryData<string, string?, string, bool, bool, string, string> Starts => new()
    {
        // host id, type instead of the row's, lines and markers shown, plates button, hide button, hide lists, the interface entry taken out
        { SyntheticAtlas.OneTopicId, null, "L1 L2 | P1 P2 P3a P3b P4", true, true, "Y1 Y2", "MeridianList" },
        { SyntheticAtlas.AllTopicId, null, " | ", false, true, "Y1 Y2", "PlatesToggle" },
        { SyntheticAtlas.NoHidingId, null, "L1 | P2 P4 P1 P3a", true, false, "", "MeridianList" },
        { SyntheticAtlas.NoPlatesId, null, "L1 | P1 P2", false, true, "Y1 Y2", "MeridianList" },
        { SyntheticAtlas.NoPlatesId, "acu_all", " | ", false, true, "Y1 Y2", "PlatesToggle" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_topic_starts_with_its_lines_markers_buttons_and_hide_lists(string topic, string? type, string shown, bool plates, bool hiding, string hideLists, string takenOut)
    {
        if (type is not null)
        {
            ChangeType(acuTEST.NoPlatesTopic, type);
        }

        _scene.Open(topic);

        var lines = AcupunctureScene.ShownOf(Atlas.acuLine);
        Assert.Equal(shown, string.Join(' ', lines) + " | " + string.Join(' ', AcupunctureScene.ShownMarkers));
        Assert.Equal(plates, AcupunctureScene.ButtonOf("PlatesToggle").Interactable);
        Assert.Equal(hiding, AcupunctureScene.ButtonOf("HideListToggle").Interactable);
        Assert.Equal(hideLists, string.Join(' ', Atlas.yincanglis));
        Assert.Equal(Atlas.isallACU, PublicClass.app!.app_type == "acu_all");
        Assert.Equal(!Atlas.isallACU, Atlas.ACUALLNotShowUI.Single()!.ActiveSelf);

        // Structure picking is off, the plates, ruler and landmarks hidden; needling waits for a point.
        Assert.False(XT_TouchContorl.Instance!.isacuSkin);
        Assert.All(Atlas.sbgs, p => Assert.False(p.ActiveSelf));
        Assert.False(Atlas.chiduModel!.ActiveSelf);
        Assert.False(Atlas.jiegouModel!.ActiveSelf);
        Assert.False(AcupunctureScene.ButtonOf("NeedlingToggle").Interactable);
        Assert.Equal(4, Atlas.uiANIMA!.models.Count);
        Assert.DoesNotContain(Atlas.uiANIMA!.models, o => o?.Name == takenOut);
        Assert.Equal(Atlas.isShowJingluo ? "LinesOn" : "LinesOff", Atlas.jingluoBtn!.Sprite!.Name);
    }

    [Fact]
    public void Rows_that_name_no_line_or_no_acupoint_are_skipped_and_a_repeated_point_is_listed_twice()
    {
        _scene.Open(SyntheticAtlas.OneTopicId);

        var log = _scene.Device.Harness.LogText;
        Assert.Contains("names no line \"NoLine\": skipped", log);
        Assert.Contains("names no acupoint \"NoRoot\" with a marker and a plate: skipped", log);
        Assert.Contains("names no acupoint \"Lonely\" with a marker and a plate: skipped", log);

        // The line after the row that named none is there; the repeated point is listed twice with its plate.
        Assert.Equal(["L1", "L2"], Atlas.acuLine.Select(l => l.Name));
        Assert.Equal(["P1", "P2", "P2", "P3a", "P3b", "P4"], Atlas.qiu.Select(m => m.Name));
        Assert.Equal(Atlas.qiu.Select(m => m.Name), Atlas.sbgs.Select(p => p.Name));
        Assert.Same(Atlas.qiu[1], Atlas.qiu[2]);
        Assert.Equal(["N1", "N3", "N3"], Atlas.zhens.Select(n => n.Name));
        Assert.False(AcupunctureScene.Root("Lonely").ActiveSelf);
    }

    [Fact]
    public void The_bundles_are_read_from_the_acupuncture_folder_and_a_missing_template_builds_no_atlas()
    {
        File.Delete(Path.Combine(_scene.Device.Harness.Home, LoadAndInitAB.AcupunctureFolder, acuTEST.TemplateBundle));

        _scene.Open(SyntheticAtlas.OneTopicId);

        Assert.Null(Atlas.acuProfeb);
        Assert.Contains("the acupuncture bundle " + acuTEST.TemplateBundle + " cannot be read or is not a bundle", _scene.Device.Harness.LogText);

        // The body came all the same, and the host's search finds nothing to select.
        Assert.Contains("SAMYSNC_XiongBu_L", AcupunctureScene.ShownStructures);
        _scene.Send("acu", "P1");
        Assert.Empty(_scene.NamesSince());
    }

    [Fact]
    public void The_payloads_carry_the_point_record_and_the_part_names_as_hex_json()
    {
        _scene.Open(SyntheticAtlas.OneTopicId);

        _scene.TapMarker("P1");
        var acu = Assert.Single(_scene.Since());
        Assert.Equal(HostNotification.Acu.Name, (string?)acu["name"]);
        Assert.Equal(["AcuMessage"], acu["data"]!.AsObject().Select(p => p.Key));
        Assert.Equal(HexText.ToSixteen(SyntheticAtlas.P1Json), (string?)acu["data"]!["AcuMessage"]);

        Assert.Equal("22_61_62_22", acuTEST.PartNameHex("ab"));
        Atlas.ShowChidu();
        _scene.Mark();
        _scene.TapObject(AcupunctureScene.Part("ab"));
        var boneSize = _scene.Since().Single(n => (string?)n["name"] == HostNotification.BoneSize.Name);
        Assert.Equal("22_61_62_22", (string?)boneSize["data"]!["boneSize"]);
        Assert.Equal(acuTEST.PartPicked, AcupunctureScene.Part("ab").GetComponent<MeshRenderer>()!.Material!.Color);
    }

    [Fact]
    public void A_second_acupuncture_topic_replaces_the_atlas_and_a_topic_of_another_type_hides_it()
    {
        _scene.Open(SyntheticAtlas.AllTopicId);
        var first = Atlas.acuProfeb!;
        Atlas.ClickListButton(0);
        Assert.True(Atlas.isallACU);

        _scene.Send("loadAB", SyntheticAtlas.OtherTopicId);
        _scene.Device.WaitFor(HostNotification.InitEnd.Name);
        _scene.Step();

        // One atlas, of the new topic, with the flags and the interface of a fresh start.
        Assert.True(first.IsDestroyed);
        Assert.Single(SceneObject.FindComponents<ACUControll>());
        Assert.False(Atlas.isallACU);
        Assert.All(Atlas.buttonState, Assert.False);
        Assert.Equal(["L2"], AcupunctureScene.ShownOf(Atlas.acuLine));
        Assert.Equal(["P3b", "P4"], AcupunctureScene.ShownMarkers);
        Assert.True(SceneObject.Find("LinesToggle")!.ActiveSelf);
        Assert.True(AcupunctureScene.ButtonOf("PlatesToggle").Interactable);
        Assert.Equal(4, Atlas.uiANIMA!.models.Count);
        Assert.Contains(Atlas.uiANIMA!.models, o => o?.Name == "PlatesToggle");

        _scene.Send("loadAB", SyntheticAtlas.ModelTopicId);
        _scene.Device.WaitFor(HostNotification.InitEnd.Name);
        Assert.False(Atlas.acuProfeb!.ActiveInHierarchy);
        Assert.True(XT_TouchContorl.Instance!.isacuSkin);
        _scene.Send("acu", "P3b");
        Assert.Contains("acu: the acupuncture atlas is not open: nothing done", _scene.Device.Harness.LogText);
    }

    // The atlas made last stays known when its scene goes; it is no target once it has gone.
    [Theory]
    [InlineData("acu", "P1")]
    [InlineData("jingluo", "M1")]
    public void The_host_s_acu_and_jingluo_only_say_so_where_no_atlas_is(string command, string data)
    {
        var line = command + ": the acupuncture atlas is not open: nothing done";
        _scene.Send(command, data);
        Assert.Contains(line, _scene.Device.Harness.LogText);

        _scene.Open(SyntheticAtlas.OneTopicId);
        _scene.Send("back", string.Empty);
        _scene.Device.WaitFor("back");
        _scene.Step(2);
        var said = _scene.Device.Harness.LogText.Split(line).Length;
        _scene.Send(command, data);

        // Sent on the way back through the start-up, it reaches the launcher.
        _scene.Device.StepUntil(() => HostMessageManager.Instance!.Inbox.IsHolding is false);
        Assert.Equal(said + 1, _scene.Device.Harness.LogText.Split(line).Length);
        Assert.True(acuTEST.Instance!.IsDestroyed);
    }

    // Two "loadAB" within one frame: the acupuncture topic's loads are cut short by the model topic.
    // Their bundles must go, or the acupuncture topic could never load them again.
    [Fact]
    public void Loads_cut_short_by_another_topic_let_their_bundles_go()
    {
        _scene.Open(SyntheticAtlas.ModelTopicId);
        var loader = LoadAndInitAB.instance!;

        loader.GetSQLInfo(SyntheticAtlas.OneTopicId);
        loader.GetSQLInfo(SyntheticAtlas.ModelTopicId);
        _scene.Step(3);
        Assert.Null(Atlas.acuProfeb);

        _scene.Mark();
        loader.GetSQLInfo(SyntheticAtlas.OneTopicId);
        _scene.Step(3);
        Assert.NotNull(Atlas.acuProfeb);
        Assert.Equal([HostNotification.InitEnd.Name], _scene.NamesSince());
        Assert.DoesNotContain("already loaded", _scene.Device.Harness.LogText);
    }
}
