/*
 * Drives the region-label mode end to end on three small squares instead of real anatomy. The
 * constructor lays down the topics, table rows and texture files; each test then opens the
 * "sign_new" scene, which reads them during set-up, so a test that changes rows, files or static
 * state does it before opening. After that a test taps mask cells or clicks list entries, and
 * reads the outcome from the mode's public lists and panels, the colour slots of the squares'
 * materials and the camera's position. The expected values all follow from the mask letters and
 * the region rows, so changing either shifts several tables of cases at once.
 */
using static Kavro.Tests.Atlases.SignSceneFixture;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The region-label mode on a square whose second texture coordinates span a 4 × 4 mask: red and
/// blue regions on top, green and yellow below, a black column on the right. Two regions are red;
/// the blue one has no stored pose and so no list entry; one region is black; one has a colour that
/// is not a number. A second square wears the same textures, a third has none.
/// </summary>
public sealed class RegionLabelTests : IDisposable
{
    private const string Topic = "SN_TEST";

    /// <summary>
    /// One letter a cell, top row first, and Cell takes column before row: column 2, row 1 is 'b',
    /// and column 1, row 2 is 'g'. The letters are keys of the same palette the region rows take
    /// their colours from, which is how a tapped cell finds its regions.
    /// </summary>
    private static readonly string[] s_mask = ["rrbk", "rrbk", "ggyk", "ggyk"];

    private readonly SignSceneFixture _f = new();
    private readonly Model _quad;
    private readonly Model _twin;
    private readonly Model _plain;

    public RegionLabelTests()
    {
        _quad = _f.AddQuad("LabelQuad", new Vector3(10, 0, 0));
        _twin = _f.AddQuad("TwinQuad", new Vector3(12.5f, 0, 0));
        _plain = _f.AddQuad("PlainQuad", new Vector3(10, -2.5f, 0));
        WriteTopic(Topic, "LabelQuad", "TwinQuad", "PlainQuad");
        WriteTopic("SN_OTHER", "LabelQuad");
        // The pair list maps a main texture to its mask. T7 is missing from the ids on purpose, so
        // its row below must not show up in this topic.
        WriteRows([new noun_no_info { sn_id = "T", noun_no = Topic, sign_new_ids = "T1,T2,T3,T4,T5,T6", text_pair_list = """{"quad_main":"quad_mask","other_main":"other_mask"}""" }]);
        // LabelQuad stands in two rows, to show that the first one dresses it, and "unpaired" has
        // no mask in the pair list, so PlainQuad keeps its own material although it belongs to the
        // topic.
        WriteRows([
            new GetTextureModelList { tex_name = "quad_main", model_list = "LabelQuad,TwinQuad" },
            new GetTextureModelList { tex_name = "other_main", model_list = "LabelQuad" },
            new GetTextureModelList { tex_name = "unpaired", model_list = "PlainQuad" },
        ]);
        // Each row holds one case: T1 and T3 share red, T2 has a null pose and T3 an empty one, T4
        // is black, T5 repeats T1's Chinese name, and T6 has a red channel that does not parse.
        // The order matters, since both the list and the winner among regions of one colour depend
        // on it.
        WriteRows([
            Region("T1", "额区", 'r', 'y', Pose(1)),
            Region("T2", "顶区", 'b', 'g', null),
            Region("T3", "红区", 'r', 'g', string.Empty),
            Region("T4", "黑区", 'k', 'y', Pose(2)),
            Region("T5", "额区", 'g', 'b', Pose(3)),
            Region("T6", "坏色", 'y', 'y', Pose(4), red: "x"),
            Region("T7", "别的", 'y', 'y', Pose(4)),
        ]);
        // Only this pair gets files; other_main and other_mask have none, so a second loaded mask
        // would show that the wrong row was followed.
        WritePng(PublicClass.sign_texture_path, "quad_main.png", Grey());
        WritePng(PublicClass.sign_texture_path, "quad_mask.png", Mask(s_mask));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Null until a scene with the mode has been opened, so read it only after Open.
    /// </summary>
    private static SignNewTest Mode => SignNewTest.instance!;

    /// <summary>
    /// The number sets how far off the camera ends: Pose(1) gives z = 5 and Pose(2) gives z = 6,
    /// the values the entry cases expect.
    /// </summary>
    private static string Pose(int n) => PoseFrom(4 + n);

    /// <summary>
    /// The red argument replaces the red channel's text alone, leaving green and blue valid, so a
    /// row can fail on a single channel.
    /// </summary>
    private static SignNewInfo Region(string id, string chinese, char colour, char highlight, string? pose, string? red = null) => new()
    {
        id = id,
        sm_ch_name = chinese,
        sm_en_name = "Region " + id,
        description = "描述" + id,
        r = red ?? Channels(colour, 0),
        g = Channels(colour, 1),
        b = Channels(colour, 2),
        high_r = Channels(highlight, 0),
        high_g = Channels(highlight, 1),
        high_b = Channels(highlight, 2),
        camera_params = pose,
    };

    /// <summary>
    /// The entry is the Chinese name of the region to choose during set-up; null opens the scene
    /// with nothing chosen.
    /// </summary>
    private void Open(string? entry = null) => _f.Open("sign_new", Topic, app => app.signModelName = entry);

    [Fact]
    public void Set_up_puts_the_label_material_on_the_listed_structures_and_lists_the_regions_that_have_a_pose()
    {
        Open();

        Assert.Equal(App_State.Running, PublicClass.appstate);
        foreach (var quad in new[] { _quad, _twin })
        {
            var material = quad.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal(LabelShader.Name, material.ShaderName);
            Assert.Equal(LabelColours.Magenta, material.GetColor(LabelShader.ResponseColor));
            Assert.Same(Mode.loaded_channal_list["quad_mask"], material.GetTexture(LabelShader.MaskTexture));
            Assert.Same(Mode.loaded_mark_list["quad_main"], material.MainTexture);
        }

        // A structure named by two texture rows wears the first; a texture without a mask is not read.
        Assert.Equal("quad_main", Mode.model_tex_dic["LabelQuad"]);
        // One name for each structure of each paired row, so LabelQuad comes twice here, while the
        // texture list below holds it once.
        Assert.Equal(["LabelQuad", "TwinQuad", "LabelQuad"], Mode.model_name_list);
        Assert.Equal([("LabelQuad", "quad_main", "quad_mask"), ("TwinQuad", "quad_main", "quad_mask")],
            Mode.texInfoList.Select(t => (t.mod_name, t.main_tex, t.mask_tex)));
        Assert.NotEqual(LabelShader.Name, _plain.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.Single(Mode.loaded_channal_list);

        // The region with a colour that is no number is left out; without a pose, or with a Chinese name met before, no entry.
        Assert.Equal(["T1", "T2", "T3", "T4", "T5"], Mode.sgnInfoList.Select(r => r.id));
        // T3's empty pose still earns an entry; only T2's null pose does not. T5 drops out because
        // T1 has already taken its name.
        Assert.Equal(["额区", "红区", "黑区"], Mode.sgnEleList.Select(e => e.SceneObject.Name));
        Assert.All(Mode.sgnEleList, e => Assert.Same(Mode.sgnParent, e.Transform.Parent));
        Assert.Equal("红区", Mode.sgnEleList[1].GetComponentInChildren<Text>(includeInactive: true)!.Content);
        Assert.Equal(1, Mode.sgnEleList[0].Transform.LocalPosition.Z);

        // The figure, the cursor canvas and the layer menu are hidden.
        Assert.Null(SceneObject.Find("XiaoRen"));
        Assert.Null(SceneObject.Find(ViewerSceneKit.CursorCanvasName));
        Assert.Null(SceneObject.Find(RightMenuManager.ObjectName));
    }

    public static TheoryData<string, string?, char?, char?> Taps => new()
    {
        // where -> the Chinese name shown, the choose colour, the highlight colour (null: unchanged from the first pick)
        { "red", "红区", 'r', 'g' },
        { "blue", "顶区", 'b', 'g' },
        { "green", "额区", 'g', 'b' },
        { "yellow", null, null, null },
        { "black", null, null, null },
        { "plain", null, null, null },
        { "twin", "顶区", 'b', 'g' },
    };

    /// <summary>
    /// Red matches T1 and then T3, and the later one leaves its name and highlight: 红区 with green,
    /// not 额区 with yellow. Blue finds T2 although it has no list entry. Black finds nothing
    /// although T4 is black, and yellow nothing because T6 was left out and T7 is not in the topic.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_chooses_every_region_of_the_mask_colour_under_it(string where, string? shown, char? choose, char? highlight)
    {
        Open();
        // A first tap on the black column shows that it opens no panel, so whatever is seen later
        // comes from the second tap.
        _f.Tap(Cell(_quad, 3, 3));
        Assert.False(Mode.sgnExpPanel!.ActiveSelf);

        _f.Tap(where switch
        {
            "red" => Cell(_quad, 0, 0),
            "blue" => Cell(_quad, 2, 1),
            "green" => Cell(_quad, 1, 2),
            "yellow" => Cell(_quad, 2, 3),
            "black" => Cell(_quad, 3, 0),
            "plain" => Cell(_plain, 0, 0),
            _ => Cell(_twin, 2, 0),
        });

        Assert.Equal(shown is not null, Mode.sgnExpPanel.ActiveSelf);
        Assert.Equal(shown ?? string.Empty, Mode.sgnChName!.Content);
        // Both squares are checked whichever was tapped, because a choice colours every structure
        // wearing the label material.
        foreach (var quad in new[] { _quad, _twin })
        {
            Assert.Equal(choose is { } c ? Palette[c] : null, Slot(quad, LabelShader.ChooseColor));
            Assert.Equal(highlight is { } h ? Palette[h] : null, Slot(quad, LabelShader.SelectedColor));
        }

        if (shown is not null)
        {
            Assert.StartsWith("<size=48><color=#00FFFF>相关介绍</color></size>：\r\n描述", Mode.sgnDes!.Content);
        }
    }

    [Fact]
    public void A_tap_beside_the_structures_closes_both_panels_and_one_on_the_panel_picks_nothing()
    {
        Open();
        // The list is opened first so that the tap on the structure has something to close: it
        // swaps the list for the explanation panel.
        Mode.OpenSSPList();
        _f.Tap(Cell(_quad, 0, 0));
        Assert.True(Mode.sgnExpPanel!.ActiveSelf);
        Assert.False(Mode.sgnMenuPanel!.ActiveSelf);
        Assert.False(Mode.isListOpen);

        // Over the open explanation panel the tap belongs to the panel.
        var panel = Mode.sgnExpPanel.GetComponent<RectTransform>()!.ScreenRect;
        _f.Tap(panel.Center);
        Assert.True(Mode.sgnExpPanel.ActiveSelf);

        // The list is opened again so that the tap in the screen's corner has both panels to
        // close.
        Mode.OpenSSPList();
        _f.Tap(new Vector2(2, 2));
        Assert.False(Mode.sgnExpPanel.ActiveSelf);
        Assert.False(Mode.sgnMenuPanel.ActiveSelf);
    }

    public static TheoryData<int, int, char, char, float?> Entries => new()
    {
        // entry, entry clicked before it -> choose colour (m: magenta), highlight colour, camera z after the flight (null: stays)
        { 0, 1, 'r', 'y', 5 },
        { 1, 0, 'r', 'g', null },
        // The black region chooses magenta and leaves the highlight of the entry before.
        { 2, 1, 'm', 'g', 6 },
    };

    /// <summary>
    /// Another entry is clicked first, so that the test also sees the old mark cleared and the
    /// highlight carried over: entry 2 after entry 1 keeps T3's green.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_marks_itself_chooses_its_colour_and_flies_to_its_pose(int index, int before, char choose, char highlight, float? cameraZ)
    {
        Open();
        Mode.OpenSSPList();
        _f.Step();
        var camera = Camera.Main!.Transform;
        var start = camera.Position;
        var other = Mode.sgnEleList[before];
        other.GetComponent<Button>()!.PerformClick();
        // Ninety frames let the flight end; read sooner, the position would be a point on the way
        // and no fair base for the entry that must not move the camera.
        _f.Step(90);
        var afterOther = camera.Position;
        var entry = Mode.sgnEleList[index];
        entry.GetComponent<Button>()!.PerformClick();

        Assert.Equal(LabelColours.EntryChosen, entry.GetComponent<Image>()!.Color);
        Assert.Equal(LabelColours.EntryRest, other.GetComponent<Image>()!.Color);
        Assert.Equal(entry.chName, Mode.sgnChName!.Content);
        Assert.Equal(choose == 'm' ? LabelColours.Magenta : Palette[choose], Slot(_quad, LabelShader.ChooseColor));
        Assert.Equal(Palette[highlight], Slot(_quad, LabelShader.SelectedColor));

        _f.Step(90);
        // Entry 1 has the empty pose, so the camera must still stand where entry 0 took it, at z =
        // 5, not where it began.
        var expected = cameraZ is { } z ? new Vector3(10, 0, z) : afterOther;
        Assert.True(Vector3.Distance(expected, camera.Position) < 1e-3f, $"camera at {camera.Position}, expected {expected} (from {start})");
    }

    /// <summary>
    /// The name is looked up among the list entries: 顶区 is a region of the topic, but without a
    /// pose it has no entry, so nothing is chosen and the panel stays shut.
    /// </summary>
    [Theory]
    [InlineData("红区", true)]
    [InlineData("顶区", false)]
    public void The_descriptor_s_region_is_chosen_on_entry_with_its_panel(string entry, bool found)
    {
        Open(entry);

        Assert.Equal(found, Mode.sgnExpPanel!.ActiveSelf);
        Assert.Equal(found ? entry : string.Empty, Mode.sgnChName!.Content);
        Assert.Equal(found ? Palette['r'] : null, Slot(_quad, LabelShader.ChooseColor));
        Assert.False(ChooseModel.instance!.isShowNewSignModel);
    }

    /// <summary>
    /// With the slide's topic set, SN_TEST's ids and texture pairs are used although SN_OTHER is
    /// opened, so the square wears the label material. Without it SN_OTHER's own row counts: T7
    /// alone, and an empty pair list that leaves the material as it was.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "T1", "T2", "T3", "T4", "T5" })]
    [InlineData(false, new[] { "T7" })]
    public void A_lesson_slide_s_region_set_is_taken_over_the_current_topic_s(bool slide, string[] regions)
    {
        WriteRows([new noun_no_info { sn_id = "T-other", noun_no = "SN_OTHER", sign_new_ids = "T7", text_pair_list = "{}" }]);
        if (slide)
        {
            SignNewTest.tmpApp = new App { app_id = Topic };
        }

        _f.Open("sign_new", "SN_OTHER");

        Assert.Equal(regions, Mode.sgnInfoList.Select(r => r.id));
        Assert.Equal(slide, _quad.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName == LabelShader.Name);
    }

    /// <summary>
    /// The name ".." becomes the file "...png", which lies in the label folder itself and is
    /// refused all the same. The file is really written in each case and the mask exists, so only
    /// the name can be the reason the texture is not loaded.
    /// </summary>
    [Theory]
    [InlineData("../quad_main")]
    [InlineData("sub/quad_main")]
    [InlineData("..")]
    public void A_texture_name_that_leaves_the_label_folder_counts_as_missing(string main)
    {
        // The file it names is there, beside the label folder or below it.
        var file = Path.Combine(PublicClass.sign_texture_path, main + ".png");
        WritePng(Path.GetDirectoryName(file)!, Path.GetFileName(file), Grey());
        WriteRows([new noun_no_info { sn_id = "T-path", noun_no = "SN_PATH", sign_new_ids = "T1", text_pair_list = "{\"" + main + "\":\"quad_mask\"}" }]);
        WriteRows([new GetTextureModelList { tex_name = main, model_list = "LabelQuad" }]);
        WriteTopic("SN_PATH", "LabelQuad");
        _f.Open("sign_new", "SN_PATH");

        Assert.Equal(App_State.Running, PublicClass.appstate);
        Assert.NotEqual(LabelShader.Name, _quad.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.Empty(Mode.loaded_mark_list);
        Assert.Contains("label texture refused: " + main + ".png", _f.Harness.LogText, StringComparison.Ordinal);
    }

    /// <summary>
    /// With the mask gone before opening, set-up still finishes and the three entries are listed,
    /// but the square keeps its own material and a tap on its red cell chooses nothing. The mode
    /// then counts as active for its own type and for no descriptor at all, but not for "sign_ssp".
    /// </summary>
    [Fact]
    public void Another_study_mode_leaves_the_region_controller_idle_and_a_missing_texture_only_its_structure()
    {
        File.Delete(Path.Combine(PublicClass.sign_texture_path, "quad_mask.png"));
        Open();

        Assert.Equal(App_State.Running, PublicClass.appstate);
        Assert.NotEqual(LabelShader.Name, _quad.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.Equal(3, Mode.sgnEleList.Count);
        _f.Tap(Cell(_quad, 0, 0));
        Assert.False(Mode.sgnExpPanel!.ActiveSelf);

        Assert.True(SignNewTest.IsModeActive);
        PublicClass.app = new App { app_type = "sign_ssp" };
        Assert.False(SignNewTest.IsModeActive);
        PublicClass.app = null;
        Assert.True(SignNewTest.IsModeActive);
    }
}
