/*
 * Runs the origin and insertion mode through its module on a small scene that xUnit builds anew
 * for each case. The constructor places the models and writes the topic, database, texture bundle
 * and label folder before the module is opened, because opening it reads them. Tests then act
 * through taps, list entries and buttons, and read the outcome from the shared
 * StartStopTest.instance and from the colours on the bone's material. The mode's clickTimes links
 * many of them: it counts the rays that found a mask colour, and Clear behaves differently
 * according to it.
 */
using static Kavro.Tests.Atlases.SignSceneFixture;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The origin and insertion mode on a square bone whose mask paints red and blue on top, green
/// below the red, yellow below that and black elsewhere. Muscle A starts at red and ends at blue;
/// muscle B starts at blue (A's insertion colour) and ends at green; yellow belongs to no muscle. A
/// third row names a muscle the scene lacks. The textures come from the bundle as far as the label
/// texture folder lists them; a second square has no textures of its own.
/// </summary>
public sealed class OriginInsertionTests : IDisposable
{
    private const string Topic = "SS_TEST";
    private const string Database = "StartStop_1.db";

    /// <summary>
    /// Four rows of four cells, top row first, with k for black. Cell(bone, column, row) points
    /// into this grid: column 1, row 1 is green and column 2, row 2 is black. The tap cases depend
    /// on this layout.
    /// </summary>
    private static readonly string[] s_mask = ["rrbb", "ggkk", "yykk", "kkkk"];

    private readonly SignSceneFixture _f = new();
    private readonly Model _bone;
    private readonly Model _plain;
    private readonly Model _muscleA;
    private readonly Model _muscleB;

    public OriginInsertionTests()
    {
        _bone = _f.AddQuad("BoneQuad", new Vector3(10, 0, 0));
        _plain = _f.AddQuad("PlainQuad", new Vector3(10, -2.5f, 0));
        _muscleA = _f.AddBox("MuscleA", new Vector3(13, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        _muscleB = _f.AddBox("MuscleB", new Vector3(13, -1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        WriteTopic(Topic, "BoneQuad", "PlainQuad", "MuscleA", "MuscleB");
        var folder = StartStopTest.DatabaseFolder;
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, Database);
        // MuscleGone claims yellow as its origin but has no model among those added above. Its row
        // must drop out of the mode's list, and that is what leaves yellow without a muscle.
        WriteRows([
            Muscle("MuscleA", "肌A", 'r', 'b', Pose()),
            Muscle("MuscleB", "肌B", 'b', 'g', null),
            Muscle("MuscleGone", "肌C", 'y', 'k', null),
        ], database);
        // Only BoneQuad gets a texture row, so PlainQuad has no mask and a tap on it picks
        // nothing.
        WriteRows([new StartStopTex { bone_name = "BoneQuad", main_tex = "bone_main", mask_tex = "bone_mask" }], database);
        var grey = Grey();
        new BundleWriter("pic")
            .AddTexture("bone_main.png", grey)
            .AddTexture("bone_mask.png", Mask(s_mask))
            .Save(PublicClass.filePath + StartStopTest.TextureBundle);
        // The folder only has to list the names. Both files hold the same grey picture, even the
        // one named as the mask, so the taps can find their colours only if the pixels come from
        // the bundle.
        foreach (var name in new[] { "bone_main.png", "bone_mask.png" })
        {
            WritePng(PublicClass.sign_texture_path, name, grey);
        }
    }

    public void Dispose() => _f.Dispose();

    private static StartStopTest Mode => StartStopTest.instance!;

    private static string Pose() => PoseFrom(7);

    /// <summary>
    /// The origin letter fills qr, qg and qb and the insertion letter zr, zg and zb, one colour
    /// channel each. The descriptions are the Chinese name plus 起 or 止, so 肌A gives 肌A起 and 肌A止,
    /// which the panel text check builds again.
    /// </summary>
    private static StartStopInfo Muscle(string name, string chinese, char origin, char insertion, string? pose) => new()
    {
        mod_name = name,
        ch_name = chinese,
        en_name = name,
        qr = Channels(origin, 0),
        qg = Channels(origin, 1),
        qb = Channels(origin, 2),
        zr = Channels(insertion, 0),
        zg = Channels(insertion, 1),
        zb = Channels(insertion, 2),
        start_desc = chinese + "起",
        stop_desc = chinese + "止",
        camera_params = pose,
    };

    private void Open(string abPath = Database) => _f.Open("sign_ssp", Topic, app => app.ab_path = abPath);

    /// <summary>
    /// After a pick this holds the muscle's origin colour and Response its insertion colour,
    /// whichever of the two was tapped: a tap on green, B's insertion, gives blue here and green
    /// there.
    /// </summary>
    private Color? Choose => Slot(_bone, LabelShader.ChooseColor);

    private Color? Response => Slot(_bone, LabelShader.ResponseColor);

    // A screen point one pixel from a place on the bone, moved up (+) or down (-) on the screen.
    private Vector2 Beside(Vector2 uv2, float dy) => Pixel(_bone, uv2) + new Vector2(0, dy);

    /// <summary>
    /// The first column is also the key by which the test chooses its tap point and its extra
    /// set-up. A text changed here but not there falls to the switch's last arm and taps MuscleA
    /// instead.
    /// </summary>
    public static TheoryData<string, string?, char?, char?, int> Taps => new()
    {
        // where -> muscle shown, choose colour, response colour, picks counted
        { "red at the centre", "肌A", 'r', 'b', 1 },
        { "blue: A's insertion wins over B's origin", "肌A", 'r', 'b', 1 },
        { "green", "肌B", 'b', 'g', 1 },
        { "only 2 pixels up finds blue", "肌A", 'r', 'b', 1 },
        { "a miss, then the ray 2 pixels down finds red", "肌A", 'r', 'b', 1 },
        { "a blocker that is no structure ends the tap", null, null, null, 0 },
        { "yellow belongs to no muscle: every ray counts", null, null, null, 5 },
        { "black", null, null, null, 0 },
        { "the square without a mask", null, null, null, 0 },
        { "a muscle, which has no mask", null, null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_casts_up_to_five_rays_and_the_first_area_of_a_muscle_decides(string where, string? muscle, char? choose, char? response, int picks)
    {
        Open();
        // Freshly opened, the bone's material has no response colour at all, while the cases
        // without a muscle expect magenta in both slots, so the mode is cleared before the tap.
        Mode.Clear();
        Mode.OpenSSPList();
        if (where.StartsWith("a blocker", StringComparison.Ordinal))
        {
            // A collider without a structure in front of the lower three rows.
            var blocker = new SceneObject("Blocker");
            // Centred 0.25 below the bone's centre and 1.5 high, the box reaches from 1 below it
            // to 0.5 above, where the top row begins. The ray 2 pixels up would still reach blue,
            // so a count of 0 shows that the first hit ended the tap.
            blocker.Transform.Position = _bone.Transform.Position + new Vector3(0, -0.25f, 0.2f);
            blocker.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 0.05f);
            _f.Step();
        }

        if (where.StartsWith("a muscle", StringComparison.Ordinal))
        {
            // A hidden muscle could not be hit, so it is shown first.
            _muscleA.BecomeDisplay();
        }

        // Read after the set-up above, since a tap that finds no muscle must leave both as they
        // are, including a MuscleA shown just now.
        var shownBefore = (_muscleA.isActive, _muscleB.isActive);
        // The middle of the last column, on the edge between the blue top row and the black one
        // below. One pixel under it the first ray meets black, and 2 pixels up from there is blue.
        var top = new Vector2(0.875f, 0.75f);
        _f.Tap(where switch
        {
            "red at the centre" => Cell(_bone, 0, 0),
            "blue: A's insertion wins over B's origin" => Cell(_bone, 2, 0),
            "green" => Cell(_bone, 1, 1),
            "only 2 pixels up finds blue" or "a blocker that is no structure ends the tap" => Beside(top, -1),
            "a miss, then the ray 2 pixels down finds red" => Beside(new Vector2(0.125f, 1f), 1),
            "yellow belongs to no muscle: every ray counts" => Cell(_bone, 0, 2),
            "black" => Cell(_bone, 2, 2),
            "the square without a mask" => Cell(_plain, 1, 1),
            _ => _f.Device.PixelOf("MuscleA"),
        });

        // Counts rays, not taps: yellow is a mask colour without a muscle, so the search goes on
        // and all five rays count, while black counts none.
        Assert.Equal(picks, Mode.clickTimes);
        Assert.Equal(choose is { } c ? Palette[c] : LabelColours.Magenta, Choose);
        Assert.Equal(response is { } r ? Palette[r] : LabelColours.Magenta, Response);
        Assert.Equal(muscle ?? string.Empty, Mode.ChName!.Content);
        var shown = (_muscleA.isActive, _muscleB.isActive);
        Assert.Equal(muscle switch { "肌A" => (true, false), "肌B" => (false, true), _ => shownBefore }, shown);
        // The model's own flag and its scene object must agree.
        Assert.Equal(shown, (_muscleA.SceneObject.ActiveSelf, _muscleB.SceneObject.ActiveSelf));

        // Any colour of the mask opens the explanation panel and closes the list; a tap that finds none leaves them.
        Assert.Equal(picks > 0, Mode.ExpPanel!.ActiveSelf);
        Assert.Equal(picks == 0, Mode.MenuPanel!.ActiveSelf);
        if (muscle is not null)
        {
            Assert.Equal($"<size=48><color=#00FFFF>起点</color></size>：\r\n{muscle}起\r\n<size=48><color=#00FFFF>止点</color></size>：\r\n{muscle}止", Mode.Description!.Content);
        }
    }

    [Fact]
    public void A_tap_that_meets_nothing_closes_both_panels()
    {
        Open();
        Mode.OpenSSPList();
        _f.Tap(Cell(_bone, 0, 0));
        Mode.OpenSSPList();
        // A point with no model under it. Unlike a tap on black, which leaves the panels alone,
        // this closes both, and the count stays at 1 from the tap on red.
        _f.Tap(new Vector2(560, 630));

        Assert.False(Mode.ExpPanel!.ActiveSelf);
        Assert.False(Mode.MenuPanel!.ActiveSelf);
        Assert.Equal(1, Mode.clickTimes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Clear_after_one_pick_hides_only_the_muscles_and_after_more_resets_colours_and_panels(int picks)
    {
        Open();
        Mode.ClearMuscleBtn!.GetComponent<Button>()!.PerformClick();
        _f.Tap(Cell(_bone, 0, 0));
        if (picks == 2)
        {
            // Green brings the count to 2, which takes Clear down its other path.
            _f.Tap(Cell(_bone, 1, 1));
        }

        Assert.True(Mode.ExpPanel!.ActiveSelf);
        Mode.ClearMuscleBtn.GetComponent<Button>()!.PerformClick();

        Assert.Equal(0, Mode.clickTimes);
        Assert.All(new[] { _muscleA, _muscleB }, m => Assert.False(m.isActive || m.SceneObject.ActiveSelf));
        // After one pick the panel and both colours outlive the muscles; after two they go as
        // well.
        Assert.Equal(picks == 1, Mode.ExpPanel.ActiveSelf);
        Assert.Equal(picks == 1 ? Palette['r'] : LabelColours.Magenta, Choose);
        Assert.Equal(picks == 1 ? Palette['b'] : LabelColours.Magenta, Response);
    }

    [Fact]
    public void Set_up_lists_the_muscles_of_the_scene_and_an_entry_shows_its_muscle_alone_and_flies_to_its_pose()
    {
        Open();

        Assert.Equal(App_State.Running, PublicClass.appstate);
        Assert.True(Mode.ClearMuscleBtn!.ActiveSelf);

        // The layer menu goes first; the figure, hidden already by the start component, is not
        // found, so the cursor canvas after it stays as it is: nothing is wrong, and the console
        // hears nothing of it.
        Assert.Null(SceneObject.Find(RightMenuManager.ObjectName));
        Assert.DoesNotContain(_f.Harness.Console, l => l.Message.StartsWith(LabelModeSupport.SceneryMissingLog, StringComparison.Ordinal));
        Assert.Contains("\"XiaoRen\" is hidden already: \"CursorModeCanvas\" stays as it is", _f.Harness.LogText, StringComparison.Ordinal);
        Assert.NotNull(SceneObject.Find(ViewerSceneKit.CursorCanvasName));
        Assert.Equal(["MuscleA", "MuscleB"], Mode.sspInfoList.Select(r => r.mod_name));
        Assert.Equal(["肌A", "肌B"], Mode.sspEleList.Select(e => e.GetComponentInChildren<Text>(includeInactive: true)!.Content));
        Assert.Equal(LabelShader.Name, _bone.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.False(_bone.GetComponent<MeshRenderer>()!.SharedMaterial!.HasProperty(LabelShader.ResponseColor));
        Assert.Equal(["bone_main.png", "bone_mask.png"], Mode.map_dic.Keys.Order(StringComparer.Ordinal));
        // The bundle is let go once loaded, while its textures stay in map_dic until quitab.
        Assert.True(Mode.ab!.IsUnloaded);

        Mode.OpenSSPList();
        _f.Step();
        // B is chosen first so that choosing A has something to undo: B's model must hide and its
        // entry return to the rest colour.
        Mode.sspEleList[1].GetComponent<Button>()!.PerformClick();
        Mode.sspEleList[0].GetComponent<Button>()!.PerformClick();

        Assert.True(_muscleA.isActive);
        Assert.False(_muscleB.isActive || _muscleB.SceneObject.ActiveSelf);
        Assert.Equal("肌A", Mode.ChName!.Content);
        Assert.Equal(Palette['r'], Choose);
        Assert.Equal(Palette['b'], Response);
        Assert.Equal(LabelColours.EntryChosen, Mode.sspEleList[0].GetComponent<Image>()!.Color);
        Assert.Equal(LabelColours.EntryRest, Mode.sspEleList[1].GetComponent<Image>()!.Color);
        _f.Step(90);
        // A's pose was written with PoseFrom(7), which puts the camera 7 in front of the bone at x
        // 10. The 90 steps let the flight finish.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 7), Camera.Main!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_texture_the_label_folder_does_not_list_is_missing_and_its_bone_picks_nothing()
    {
        // The bundle still holds the mask, so only the missing name in the folder can keep it off
        // the bone. It must go before the module opens.
        File.Delete(Path.Combine(PublicClass.sign_texture_path, "bone_mask.png"));
        Open();

        Assert.Contains(StartStopTest.MissingTextureLog + "bone_mask.png", _f.Harness.LogText, StringComparison.Ordinal);
        Assert.Null(_bone.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(LabelShader.MaskTexture));
        _f.Tap(Cell(_bone, 0, 0));
        Assert.Equal(0, Mode.clickTimes);
    }

    [Theory]
    [InlineData("../sign_ssp_path/" + Database)]
    [InlineData("sub/" + Database)]
    [InlineData("StartStop_9.db")]
    [InlineData("")]
    public void A_database_that_is_not_a_file_of_the_module_folder_leaves_the_mode_idle(string abPath)
    {
        _f.Device.OpenModule("sign_ssp", Topic, KavroScenes.SignAll, app => app.ab_path = abPath);
        _f.Step(5);

        Assert.Empty(Mode.sspEleList);
        Assert.NotEqual(LabelShader.Name, _bone.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.Contains("origin-insertion database refused or missing", _f.Harness.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(ModelSceneKit.ResetButtonName)]
    [InlineData("ResetModelButton")]
    public void A_reset_button_puts_the_label_materials_back_and_quitab_frees_the_textures(string button)
    {
        Open();
        _f.Tap(Cell(_bone, 0, 0));
        var reset = SceneObject.Find(button)!.GetComponent<Button>()!;
        reset.PerformClick();

        Assert.Equal(LabelShader.Name, _bone.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        // Copied before quitab, which empties the dictionary, so that the textures can still be
        // checked.
        var textures = Mode.map_dic.Values.ToList();
        Mode.quitab();
        _f.Step();
        Assert.Empty(Mode.map_dic);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
    }
}
