using Kavro.Samples.Atlases;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// Name plates in the host-driven topic scene on the sample package: the teaching mode's plates for
/// the structures the explanation panel shows, the plate topic's plate button, the leader lines and
/// the plates made from the plate table.
/// </summary>
public sealed class NamePlateTests : IDisposable
{
    private const string WholeBody = "10000";
    private const string Skeleton = "10001";

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private static EduModel Teaching => EduModel.instance!;

    private static string[] Holders => [.. NamePlateSet.Holders.Select(h => h.Name)];

    private static string[] Shown => [.. Teaching.pai.Where(p => p.ActiveInHierarchy).Select(p => p.Name).Order(StringComparer.Ordinal)];

    private void Click(string name) => _device.Tap(SceneObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center);

    // What the explanation panel does for each structure it shows.
    private static void ShowInPanel(params string[] names)
    {
        foreach (var name in names)
        {
            XT_TouchContorl.Instance!.GiveUiValue_new(SceneModels.instance!.GetModel(name));
        }
    }

    public static TheoryData<string[], bool, string[], string[]> Queues => new()
    {
        // shown, then a reset and shown after it -> plates up
        { Holders[..11], false, [], Holders[1..11] },
        { [.. Holders[..4], Holders[0], .. Holders[4..10]], false, [], Holders[..10] },
        { Holders[..10], true, [Holders[0], Holders[10], Holders[11]], [Holders[0], Holders[10], Holders[11]] },
        { Holders[..3], true, [], [] },
        { ["Skull", "Rib1_L", "Skull"], false, [], ["Skull"] },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Teaching_mode_keeps_the_plates_of_the_last_ten_structures_shown_and_a_reset_starts_afresh(string[] shown, bool reset, string[] after, string[] up)
    {
        _device.OpenTopic(WholeBody);
        Teaching.OpenORCloseEdu();

        ShowInPanel(shown);
        if (reset)
        {
            XT_AllButton.Instance!.ResetModel();
            Assert.Empty(Shown);
        }

        ShowInPanel(after);

        Assert.Equal(up.Order(StringComparer.Ordinal), Shown);
        Assert.True(Teaching.queue.Count <= Teaching.showNum);
    }

    [Fact]
    public void A_structure_tapped_in_teaching_mode_gets_its_plate_until_the_mode_goes_off()
    {
        _device.OpenTopic(WholeBody);
        var button = SceneObject.Find(TopicAtlasKit.TeachingButtonName)!.GetComponent<Image>()!;
        var skull = _device.PixelOf("Skull");

        // Outside teaching mode the panel puts up nothing.
        _device.Tap(skull);
        Assert.Empty(Teaching.pai);

        Click(TopicAtlasKit.TeachingButtonName);
        Assert.Same(Teaching.UIsprite[1], button.Sprite);
        _device.Step(30);
        _device.Tap(skull);

        var plate = Assert.Single(Teaching.pai, p => p.ActiveInHierarchy);
        Assert.Equal("Skull", plate.Name);
        Assert.Same(_device.Structure("Skull").Transform, plate.Transform.Parent);
        Assert.Same(plate.Transform.Parent, plate.GetComponentInChildren<test>()!.model);

        Click(TopicAtlasKit.TeachingButtonName);
        Assert.Same(Teaching.UIsprite[0], button.Sprite);
        Assert.Empty(Shown);

        // On again: nothing shows until structures are shown again.
        Click(TopicAtlasKit.TeachingButtonName);
        Assert.Empty(Shown);
        Assert.Equal(NamePlateSet.Holders.Count, Teaching.pai.Count);
    }

    // No model root set: the first switch-on builds the plates all the same, and they stay built
    // (the same plates) through switching off and on again.
    [Fact]
    public void Teaching_mode_builds_its_plates_at_the_first_switch_on_where_no_model_root_is_set()
    {
        _device.OpenTopic(WholeBody);
        PublicClass.Transform_parent = null;

        Teaching.OpenORCloseEdu();
        var built = Teaching.pai.ToList();
        Assert.Equal(NamePlateSet.Holders.Count, built.Count);
        ShowInPanel("Skull");
        Assert.Equal(["Skull"], Shown);

        Teaching.OpenORCloseEdu();
        Teaching.OpenORCloseEdu();
        Assert.Equal(built, Teaching.pai);
        Assert.Empty(Shown);
    }

    // The host puts another topic in place of one whose plates were built: switched on again, or
    // left on, teaching mode puts up the new topic's plates on its own structures, as it did first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_topic_replaced_in_place_gets_plates_of_its_own(bool switchedOffBefore)
    {
        _device.OpenTopic(WholeBody);
        Click(TopicAtlasKit.TeachingButtonName);
        _device.Step(30);
        _device.Tap(_device.PixelOf("Skull"));
        Assert.Equal(["Skull"], Shown);
        if (switchedOffBefore)
        {
            Click(TopicAtlasKit.TeachingButtonName);
        }

        _device.Send("loadAB", Skeleton);
        _device.WaitFor(HostNotification.InitEnd.Name);
        _device.StepUntilTheViewStands();
        if (switchedOffBefore)
        {
            Click(TopicAtlasKit.TeachingButtonName);
        }

        Assert.True(Teaching.isEduModel);
        _device.Tap(_device.PixelOf("Skull"));

        Assert.Equal(["Skull"], Shown);
        var plate = Teaching.pai.Single(p => p.ActiveInHierarchy);
        Assert.Same(_device.Structure("Skull").Transform, plate.Transform.Parent);
        Assert.All(Teaching.pai, p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void Plates_go_to_the_first_structure_of_their_name_and_holders_without_one_give_none()
    {
        _device.OpenTopic(Skeleton);

        // A second set of the same structure, as another module may append one.
        var second = SceneObject.Instantiate(_device.Structure("Skull").SceneObject);
        second.Name = "Skull";
        PublicClass.AllModels.Add(second.GetComponent<Model>()!);
        Teaching.OpenORCloseEdu();
        _device.Step();

        // The plates of the structures the skeleton lacks stay in the set, out of sight, as do the others until shown.
        Assert.DoesNotContain(SceneObject.FindComponents<SceneText>(), t => t.SceneObject.ActiveInHierarchy);
        var bones = NamePlateSet.Holders.Where(h => PublicClass.id_model_dic!.ContainsKey(h.Name)).Select(h => h.Name).ToList();
        Assert.Contains("Skull", bones);
        Assert.DoesNotContain("Heart", bones);
        Assert.Equal(bones, Teaching.pai.Select(p => p.Name));
        Assert.Equal(0, second.Transform.Children.Count(c => c.SceneObject.Name == "Skull"));
        Assert.All(Teaching.pai, p => Assert.Same(_device.Structure(p.Name).Transform, p.Transform.Parent));
    }

    [Fact]
    public void The_leader_line_follows_its_structure_from_one_frame_to_the_next()
    {
        _device.OpenTopic(WholeBody);
        Teaching.OpenORCloseEdu();
        ShowInPanel("Femur_L");
        var plate = Teaching.pai.Single(p => p.Name == "Femur_L");
        var line = plate.GetComponentInChildren<LineRenderer>()!;
        var board = plate.Transform.Find(NamePlateSet.BoardName)!;

        var femur = _device.Structure("Femur_L").Transform;
        femur.Position += new Vector3(0.3f, 0.1f, 0);
        _device.Step();

        Assert.Equal(femur.Position, line.GetPoint(0));
        Assert.Equal(board.Position, line.GetPoint(1));
    }

    [Fact]
    public void A_plate_set_that_gives_no_plates_is_copied_once_however_often_the_mode_is_switched()
    {
        // No topic is open, so no structure takes a plate.
        var teaching = new SceneObject(nameof(EduModel)).AddComponent<EduModel>();
        teaching.PaiziPrefab = NamePlateSet.CreateTemplate();

        for (var i = 0; i < 3; i++)
        {
            teaching.OpenORCloseEdu();
        }

        _device.Step();
        Assert.Empty(teaching.pai);
        Assert.Equal(NamePlateSet.Holders.Count, teaching.go.Count);
        Assert.Single(SceneObject.FindComponents<test>(includeInactive: true).Select(t => t.Transform.Root).Distinct());
    }

    [Fact]
    public void Destroyed_plates_are_built_again_at_the_next_switch_on()
    {
        _device.OpenTopic(WholeBody);
        Teaching.OpenORCloseEdu();
        ShowInPanel("Skull");

        // A plate hidden by name no longer counts as shown: shown again, it is queued again.
        Teaching.HidePaizi("Skull");
        Assert.Empty(Shown);
        Assert.Empty(Teaching.queue);
        ShowInPanel("Skull");
        Assert.Equal(["Skull"], Shown);
        Assert.Single(Teaching.queue);
        var old = Teaching.pai[0];

        Teaching.DelectPai();
        _device.Step();
        Assert.True(old.IsDestroyed);
        Teaching.InitPaizi();
        ShowInPanel("Skull");

        Teaching.OpenORCloseEdu();
        Teaching.OpenORCloseEdu();
        ShowInPanel("Skull");
        Assert.Equal(NamePlateSet.Holders.Count, Teaching.pai.Count);
        Assert.All(Teaching.pai, p => Assert.False(p.IsDestroyed));
        Assert.Equal(["Skull"], Shown);
    }

    [Fact]
    public void The_plate_topic_s_button_shows_and_hides_its_plates_the_first_press_showing_them()
    {
        _device.OpenTopic(PlateTopic.ThirdNo);
        var plates = shuxueControll.instance!;
        var button = plates.showPaiBtn!;

        Assert.True(button.GetComponent<Button>()!.Interactable);
        Assert.True(plates.bjd!.ActiveSelf);
        Assert.Equal(PlateTopic.Plates.Select(p => "Plate_" + p.Bone), plates.pai.Select(p => p.Name));
        Assert.All(plates.pai, p => Assert.False(p.ActiveSelf));

        Click(TopicAtlasKit.PlateButtonName);
        Assert.All(plates.pai, p => Assert.True(p.ActiveInHierarchy));
        Assert.Same(plates.showPaiUI[1], button.Sprite);
        Click(TopicAtlasKit.PlateButtonName);
        Assert.All(plates.pai, p => Assert.False(p.ActiveSelf));
        Assert.Same(plates.showPaiUI[0], button.Sprite);

        // The study button going away takes the plates down with it.
        Click(TopicAtlasKit.PlateButtonName);
        plates.SetButtonState(false);
        Assert.False(plates.xuexiBtn!.Interactable);
        Assert.False(plates.isShowPaizi);
        Assert.All(plates.pai, p => Assert.False(p.ActiveSelf));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    public void A_plate_s_name_stays_readable_near_and_far_and_its_board_grows_away_from_its_bone(int width, int height)
    {
        _device.Runtime.Platform.SetScreenSize(width, height);
        _device.OpenTopic(PlateTopic.ThirdNo);
        Click(TopicAtlasKit.PlateButtonName);
        _device.Step(2);
        var rig = Interaction.instance!;
        var boards = shuxueControll.instance!.pai.Select(p => p.Transform.Find("Board")!.SceneObject).ToList();
        var placed = boards.ToDictionary(b => b, b => b.GetComponent<Renderer>()!.Bounds);
        var start = rig.distance;

        // The text grows with the screen as the toolbar's labels (13 units) do, never under 14 px.
        var grow = Math.Max(1, Math.Min(width, height) / 720f);
        var (least, most) = (Math.Max(ReadableBoard.LeastPixels, 13 * grow), ReadableBoard.MostPixels * grow);
        foreach (var times in new[] { 0.4f, 1f, 4f })
        {
            rig.ZoomWithinLimits(start * times);
            _device.Step(3);
            // Near, some plates stand off the screen: the ones on it are read.
            var shown = ScreenLayoutCheck.WorldTexts(_device.Runtime).Where(t => boards.Contains(t.Object.Transform.Parent!.SceneObject)).ToList();
            Assert.NotEmpty(shown);
            foreach (var text in shown)
            {
                var board = text.Object.Transform.Parent!.SceneObject;
                // Give or take half a percent: the board is refitted only past a small change.
                Assert.InRange(text.Pixels, least * 0.995f, most * 1.005f);

                // Between the bounds the board keeps the size its scene gave it (the start view may
                // stand far enough to have grown it already); past them it changes only as far as the bound.
                var (now, before) = (board.GetComponent<Renderer>()!.Bounds, placed[board]);
                var grown = board.GetComponent<ReadableBoard>()!.Factor;
                Assert.True(MathF.Abs(grown - 1) < 1e-3f || MathF.Abs(text.Pixels - (grown > 1 ? least : most)) < 0.005f * most, $"{text} at {grown:F2} times its size");

                // The edge that faces the bone, where the stick meets it, stays put.
                var bone = _device.Structure(board.Transform.Parent!.SceneObject.Name["Plate_".Length..]).GetComponent<Renderer>()!.Bounds.Center;
                var inner = bone.X < before.Center.X ? (before.Min.X, now.Min.X) : (before.Max.X, now.Max.X);
                Assert.Equal(inner.Item1, inner.Item2, 0.001f);
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 2400)]
    public void A_plate_topic_says_in_the_mini_map_s_corner_that_it_shows_no_mini_map_until_the_map_comes_back(int width, int height)
    {
        _device.Runtime.Platform.SetScreenSize(width, height);
        _device.OpenTopic(PlateTopic.ThirdNo);
        _device.Step(2);
        var toolbar = XT_AllButton.Instance!;
        var note = NoteSaying("名牌专题中");

        // Where the map's picture stood, give or take a pixel.
        Assert.False(toolbar.littlemapObject!.ActiveSelf);
        Assert.True(note.ActiveInHierarchy);
        var place = ViewerScreen.MiniMapViewport(width, height);
        var corner = new Rect(place.X * width, place.Y * height, place.Width * width, place.Height * height);
        var card = note.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(ScreenLayoutCheck.Within(card, corner) && ScreenLayoutCheck.Within(corner, card), $"the note [{card}] is not where the map was [{corner}]");
        Assert.Equal("小地图\n名牌专题中\n不显示", note.GetComponentInChildren<Text>()!.Content);

        // The settings bring the map back: the note gives way; the whole body shows the map and no note.
        toolbar.SetLittleMapSwitch(true);
        _device.Step();
        Assert.False(note.ActiveInHierarchy);
        toolbar.SetLittleMapSwitch(false);
        _device.Step();
        Assert.True(note.ActiveInHierarchy);
        // The topic scene comes anew with the next topic.
        _device.OpenTopic(WholeBody);
        _device.Step(2);
        Assert.True(XT_AllButton.Instance!.littlemapObject!.ActiveSelf);
        Assert.DoesNotContain(SceneObject.FindComponents<MiniMapNote>(includeInactive: true), n => n.Note!.ActiveInHierarchy);
    }

    // The card of the mini-map note that gives this reason.
    internal static SceneObject NoteSaying(string reason) =>
        SceneObject.FindComponents<MiniMapNote>(includeInactive: true).Select(n => n.Note!).Single(n => n.GetComponentInChildren<Text>(includeInactive: true)!.Content.Contains(reason, StringComparison.Ordinal));

    [Fact]
    public void A_topic_model_without_a_plate_group_makes_the_plate_button_inert_and_forgets_the_last_plates()
    {
        _device.OpenTopic(PlateTopic.ThirdNo);
        var plates = shuxueControll.instance!;
        Click(TopicAtlasKit.PlateButtonName);

        plates.initshuxue(PublicClass.Transform_parent!.GetChild(0).GetChild(0).SceneObject);

        Assert.Null(plates.bjd);
        Assert.Empty(plates.pai);
        Assert.False(plates.isShowPaizi);
        Assert.False(plates.showPaiBtn!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Objects_with_a_row_of_the_plate_table_get_a_plate_with_its_text_and_the_table_is_closed_again()
    {
        var db = new DbRepository<paizi>();
        db.DataService(SceneModels.MainDatabase);
        db.Insert(new paizi { name = "颅骨牌", id = "Skull" });
        db.Insert(new paizi { name = "另一块", id = "Skull" });
        db.Close();

        var template = SceneObject.CreateTemplate("dian");
        var board = SceneObject.CreateTemplate("Board");
        board.Transform.SetParent(template.Transform, false);
        foreach (var side in new[] { "Front", "Back" })
        {
            var text = SceneObject.CreateTemplate(side);
            text.Transform.SetParent(board.Transform, false);
            text.AddComponent<SceneText>();
        }

        var leader = SceneObject.CreateTemplate("Leader");
        leader.Transform.SetParent(template.Transform, false);
        leader.AddComponent<LineRenderer>();
        leader.AddComponent<test>().Pic = board.Transform;

        var labelled = new SceneObject("Skull");
        var unlisted = new SceneObject("Femur_L");
        var maker = new SceneObject("Plates").AddComponent<CreatPaizi>();
        maker.dian = template;
        maker.allpaizi = [labelled, unlisted];
        _device.Step(2);

        var plate = Assert.Single(labelled.Transform.Children).SceneObject;
        Assert.Equal(["颅骨牌", "颅骨牌"], plate.GetComponentsInChildren<SceneText>().Select(t => t.Text));
        Assert.Same(labelled.Transform, plate.GetComponentInChildren<test>()!.model);
        Assert.Empty(unlisted.Transform.Children);
        Assert.Throws<InvalidOperationException>(() => maker.db_paizi.Select(_ => true).ToList());
    }
}
