/*
 * Drives the atlas's mode buttons on a test device and checks the flags, shown structures, button
 * sprites and host notifications that follow each press. xUnit builds a new instance for every
 * test, so each has its own scene and Dispose ends it. OpenAndSelect selects a point and then
 * marks the notification log, so NamesSince reports what the mode sent and not the selection. The
 * first needling press also loads a second model set, so a test that needs needling waits for that
 * load through FirstNeedling or WaitFor. Atlas, Shown and Structure read static state, which is
 * meaningful once a topic is open.
 */
namespace Kavro.Tests.Atlases;

/// <summary>
/// The display modes of the synthetic atlas through its buttons: needling with the second model set,
/// the interior view, hiding, the muscles and their choices inside the multi-selection bracket, the
/// surroundings view, the information tabs and the reset after each mode.
/// </summary>
public sealed class AcupunctureModeTests : IDisposable
{
    /// <summary>
    /// Needling hides these three structures and switching it off brings them back, so the tests
    /// read the skin's state from them.
    /// </summary>
    private static readonly string[] s_skin = ["SAMYSNC_XiongBu_L", "SAMYSNC_FuBu_L", "SAMYSNC_TuiBu_L"];

    private readonly AcupunctureScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static acuTEST Atlas => AcupunctureScene.Atlas;

    private static Model Structure(string name) => AcupunctureScene.Engine.GetModel(name)!;

    /// <summary>
    /// The names come in the order of the engine's Models, and the list assertions below compare
    /// that order as well as the names.
    /// </summary>
    private static List<string> Shown => AcupunctureScene.ShownStructures;

    /// <summary>
    /// The 30 frames let the tap take effect before anything else is pressed. The mark comes last:
    /// placed before the tap, it would put the selection's own "acu" at the head of every expected
    /// notification list.
    /// </summary>
    private void OpenAndSelect(string qiu)
    {
        _scene.Open(SyntheticAtlas.OneTopicId);
        _scene.TapMarker(qiu);
        _scene.Step(30);
        _scene.Mark();
    }

    [Fact]
    public void The_first_needling_press_loads_the_second_set_and_needling_comes_on_with_it()
    {
        OpenAndSelect("P3a");
        var camera = Camera.Main!.Transform;

        // Calling the action directly steps no frames, so the next assertions see the moment
        // between press and load: the start is reported, but needling is still off and the skin
        // still shown.
        Atlas.zhenjiumoshi(); // the needling button's action
        Assert.Equal([HostNotification.SecondLoadStart.Name], _scene.NamesSince());
        Assert.False(Atlas.iszhenjiu);
        Assert.All(s_skin, name => Assert.Contains(name, Shown));

        _scene.Device.WaitFor(HostNotification.SecondLoadEnd.Name);
        // The multi-selection pair follows the end of the load, which places the switch to
        // needling after the set has arrived.
        Assert.Equal([HostNotification.SecondLoadStart.Name, HostNotification.SecondLoadEnd.Name, HostNotification.MultiSelectionOpen.Name, HostNotification.MultiSelectionClose.Name], _scene.NamesSince());
        Assert.True(Atlas.iszhenjiu);
        Assert.All(s_skin, name => Assert.DoesNotContain(name, Shown));
        // P3a and P3b are two markers of one acupoint and share the needle N3, so needling at P3a
        // takes both markers away.
        Assert.Equal(["N3"], AcupunctureScene.ShownNeedles);
        Assert.DoesNotContain("P3a", AcupunctureScene.ShownMarkers);
        Assert.DoesNotContain("P3b", AcupunctureScene.ShownMarkers);
        Assert.True(XT_TouchContorl.Instance!.isacuSkin);
        Assert.True(Atlas.rightMenu!.ActiveSelf);
        Assert.True(AcupunctureScene.ButtonOf("MuscleToggle").Interactable);
        Assert.Equal("NeedlingOn", Atlas.zhenjiuBtn!.Sprite!.Name);
        // Deep1 comes with the second set, so finding it here shows that the set's models were
        // registered.
        Assert.Contains(PublicClass.AllModels, m => m.SceneObject.Name == "Deep1");
        Assert.False(AcupunctureScene.Engine.Multi_Selection);
        // The transform was taken before the press but is read live, so this is the camera's pose
        // after needling came on.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.6f, -1.8f), camera.Position) < 1e-3f, "the point's pose");

        // Off again: the skin comes back, the markers take the needle's place... the needle stays as the selection left it.
        _scene.Mark();
        _scene.Click("NeedlingToggle");
        // The set is already loaded, so this press sends no load notifications, just the
        // multi-selection pair.
        Assert.Equal([HostNotification.MultiSelectionOpen.Name, HostNotification.MultiSelectionClose.Name], _scene.NamesSince());
        Assert.False(Atlas.iszhenjiu);
        Assert.All(s_skin, name => Assert.Contains(name, Shown));
        Assert.Contains("P3a", AcupunctureScene.ShownMarkers);
        Assert.False(XT_TouchContorl.Instance.isacuSkin);
        Assert.False(Atlas.rightMenu.ActiveSelf);
        Assert.False(Atlas.muscleBut!.Interactable);
        // Leaving needling keeps the second set in the scene; exactly one Deep1 shows that it was
        // neither removed nor added twice.
        Assert.Single(SceneObject.FindComponents<Model>(), m => m.SceneObject.Name == "Deep1");
    }

    // Without waiting, the press in the same frame would turn needling on before the set, and the
    // set's arrival would turn it off again.
    [Fact]
    public void A_needling_press_while_the_second_set_loads_is_ignored()
    {
        OpenAndSelect("P1");

        Atlas.zhenjiumoshi();
        Atlas.zhenjiumoshi();
        _scene.Device.WaitFor(HostNotification.SecondLoadEnd.Name);

        Assert.True(Atlas.iszhenjiu);
        // Two calls gave one start, and needling is on above: the second call neither began
        // another load nor toggled the mode back.
        Assert.Equal(1, _scene.NamesSince().Count(n => n == HostNotification.SecondLoadStart.Name));
        Assert.Contains("needling: the second model set is still loading: press ignored", _scene.Device.Harness.LogText);
        Assert.Equal(["N1"], AcupunctureScene.ShownNeedles);
    }

    [Fact]
    public void A_second_set_that_cannot_be_read_ends_the_wait_and_the_next_press_needles_without_it()
    {
        // The bundle goes from the device's home folder before the first press, because that press
        // is what starts reading it.
        File.Delete(Path.Combine(_scene.Device.Harness.Home, LoadAndInitAB.AcupunctureFolder, acuTEST.SecondSetBundle));
        OpenAndSelect("P1");

        _scene.Click("NeedlingToggle");
        // A failed read sends no SecondLoadEnd, so FirstNeedling would wait for a notification
        // that does not come. A plain click and a few frames let the load fail instead.
        _scene.Step(5);
        Assert.Equal([HostNotification.SecondLoadStart.Name], _scene.NamesSince());
        Assert.False(Atlas.iszhenjiu);

        // The failed load must not leave the atlas waiting, or this press would be ignored like
        // one made during a load. It needles at once, with the skin hidden and no Deep1.
        _scene.Click("NeedlingToggle");
        Assert.True(Atlas.iszhenjiu);
        Assert.All(s_skin, name => Assert.DoesNotContain(name, Shown));
        Assert.DoesNotContain(PublicClass.AllModels, m => m.SceneObject.Name == "Deep1");
    }

    [Fact]
    public void Needling_and_the_interior_view_turn_each_other_off()
    {
        OpenAndSelect("P1");
        _scene.Click("InteriorToggle");

        // Only the interior structures: translucent with flag 1, shown otherwise, also without a flag.
        Assert.Equal(["OrganA", "OrganB", "BoneA"], Shown);
        Assert.True(Structure("OrganA").isTranslucent);
        Assert.False(Structure("BoneA").isTranslucent);

        // This is the first needling press of the test, so the set still has to load while the
        // interior view is on.
        _scene.FirstNeedling();
        Assert.False(Atlas.isShowNeibu);
        Assert.True(Atlas.iszhenjiu);
        // All but the three skin structures are back, including the muscles and BoneB that the
        // interior view had hidden.
        Assert.Equal(["MuscleA", "MuscleB", "OrganA", "OrganB", "BoneA", "BoneB"], Shown);
        Assert.False(Structure("OrganA").isTranslucent);

        _scene.Click("InteriorToggle");
        Assert.False(Atlas.iszhenjiu);
        Assert.True(Atlas.isShowNeibu);
        Assert.Equal(["OrganA", "OrganB", "BoneA"], Shown);
        Assert.Equal("InteriorOn", Atlas.neibuBtn!.Sprite!.Name);
        Assert.Equal("NeedlingOff", Atlas.zhenjiuBtn!.Sprite!.Name);
    }

    [Fact]
    public void Hiding_while_needling_steps_out_of_needling_and_back_without_moving_the_camera()
    {
        OpenAndSelect("P3a");
        _scene.FirstNeedling();
        _scene.Click("HideListToggle");
        Assert.True(Atlas.isyincang);
        Assert.DoesNotContain("MuscleA", Shown);
        Assert.Equal("HideListOn", Atlas.yincangBtn!.Sprite!.Name);

        // The user turns the view away; taking the lists back must not turn it to the point again.
        _scene.Device.Play(input => input.Drag(new Vector2(640, 680), new Vector2(700, 680), 6));
        // These frames let the view come to rest after the drag; the position taken next is later
        // compared exactly, without a tolerance.
        _scene.Step(60);
        var camera = Camera.Main!.Transform.Position;
        _scene.Mark();
        _scene.Click("HideListToggle");

        Assert.False(Atlas.isyincang);
        Assert.True(Atlas.iszhenjiu);
        // The flag ends true although this press left the camera where the user had turned it.
        Assert.True(Atlas.isneedchangecamera);
        Assert.Equal(camera, Camera.Main.Transform.Position);
        Assert.Contains("MuscleA", Shown);
        Assert.All(s_skin, name => Assert.DoesNotContain(name, Shown));
        Assert.Equal(["N3"], AcupunctureScene.ShownNeedles);
        Assert.Equal("HideListOff", Atlas.yincangBtn.Sprite!.Name);
    }

    // The bracket opens and closes multi-selection only when it was closed. Opened by the user, it
    // stays open; inverted, the choices would act on one muscle at a time and leave it open.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_muscle_choices_act_on_every_muscle_and_leave_multi_selection_as_they_found_it(bool open)
    {
        OpenAndSelect("P3b");
        _scene.Click("SurroundingsButton");
        Assert.True(Atlas.ToggleUI!.ActiveSelf);
        if (open)
        {
            // Opened before the mark, so the user's own opening is not counted among the brackets
            // checked below.
            _scene.Click("MultiSelectButton");
        }

        _scene.Mark();
        _scene.Click("MuscleHidden");
        Assert.DoesNotContain("MuscleA", Shown);
        Assert.DoesNotContain("MuscleB", Shown);
        Assert.Equal(open, AcupunctureScene.Engine.Multi_Selection);
        // Keeps just the bracket's notifications, so others sent by the choice do not matter.
        // Closed before, one choice gives an open and a close; open before, it gives neither.
        var brackets = _scene.NamesSince().Where(n => n.StartsWith("MultiSelection", StringComparison.Ordinal)).ToList();
        Assert.Equal(open ? [] : [HostNotification.MultiSelectionOpen.Name, HostNotification.MultiSelectionClose.Name], brackets);

        _scene.Click("MuscleTranslucent");
        // The previous choice hid both muscles, so being active matters as much as being
        // translucent: this choice has to show them again.
        Assert.True(Structure("MuscleA").isTranslucent && Structure("MuscleA").isActive);
        Assert.True(Structure("MuscleB").isTranslucent && Structure("MuscleB").isActive);
        _scene.Click("MuscleNormal");
        Assert.False(Structure("MuscleA").isTranslucent || Structure("MuscleB").isTranslucent);
        Assert.Equal(open, AcupunctureScene.Engine.Multi_Selection);

        _scene.Click("MuscleChoicesClose");
        Assert.False(Atlas.ToggleUI.ActiveSelf);
    }

    [Fact]
    public void The_muscle_toggle_hides_and_shows_the_point_s_muscles_and_a_new_point_brings_them_back()
    {
        OpenAndSelect("P1");
        // The second selection makes P3b the current point and P1 the previous one, the situation
        // in which the muscles must still come back.
        _scene.TapMarker("P3b");
        _scene.FirstNeedling();
        _scene.Click("MuscleToggle");
        // The flag reads the other way round from the hiding: false while the muscles are hidden,
        // true while they are shown.
        Assert.False(Atlas.isyincangMuscle);
        Assert.DoesNotContain("MuscleA", Shown);
        Assert.DoesNotContain("MuscleB", Shown);
        Assert.Equal("MuscleOff", Atlas.muscleBtn!.Sprite!.Name);

        // Needling off shows what the toggle hid, though the toggle's previous point is another.
        _scene.Click("NeedlingToggle");
        Assert.True(Atlas.isyincangMuscle);
        Assert.Contains("MuscleA", Shown);
        Assert.Contains("MuscleB", Shown);
    }

    [Fact]
    public void The_surroundings_leave_the_structures_around_the_point_and_make_the_others_translucent_even_after_translucent_others()
    {
        OpenAndSelect("P3a");
        // Makes OrganA translucent beforehand. As it must still be translucent after the
        // surroundings press, that press has to set the state and not flip it.
        _scene.Click("TranslucentOther");
        Assert.True(AcupunctureScene.Engine.isFadeOther);
        Assert.True(Structure("OrganA").isTranslucent);

        _scene.Click("SurroundingsButton");

        Assert.False(Atlas.jingluo!.ActiveSelf);
        Assert.False(Atlas.button!.ActiveSelf);
        // The needle shows and isacuSkin is set below, though the needling button was not pressed
        // in this test.
        Assert.Equal(["N3"], AcupunctureScene.ShownNeedles);
        Assert.True(XT_TouchContorl.Instance!.isacuSkin);
        Assert.True(AcupunctureScene.Engine.isFadeOther);
        // MuscleB and OrganB are the structures around P3a and stay solid; those in the list below
        // are the others.
        Assert.False(Structure("MuscleB").isTranslucent);
        Assert.False(Structure("OrganB").isTranslucent);
        Assert.All(new[] { "OrganA", "BoneA", "MuscleA", "SAMYSNC_XiongBu_L" }, name => Assert.True(Structure(name).isTranslucent, name));
        Assert.Empty(AcupunctureScene.Engine.getSelects());
    }

    /// <summary>
    /// Tabs 0 to 4 each have a text of their own. For 5 and -1 the expected text is that of tab 1,
    /// which the test opens first.
    /// </summary>
    public static TheoryData<int, string> Tabs => new()
    {
        { 0, "name P2" }, { 1, "texing P2" }, { 2, "dingwei P2" }, { 3, "zhuzhi P2" }, { 4, "caozuo P2" }, { 5, "texing P2" }, { -1, "texing P2" },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void The_information_tabs_show_the_point_s_texts_and_other_numbers_change_nothing(int tab, string text)
    {
        OpenAndSelect("P2");
        // Gives a known starting text, so a number that changes nothing can be told from one that
        // shows something.
        _scene.Click("MessageTab1");

        if (tab is >= 0 and < 5)
        {
            _scene.Click("MessageTab" + tab);
        }
        else
        {
            // Numbers outside 0 to 4 go straight to the method that takes the tab number.
            Atlas.changeMessage(tab);
        }

        Assert.Equal(text, Atlas.MessageText!.Content);
    }

    public static TheoryData<string> Modes => new() { "needling", "interior", "hiding", "muscles", "everything" };

    // Whatever the modes took away comes back with the reset, so that no part of the body stays
    // hidden with every toggle off.
    [Theory]
    [MemberData(nameof(Modes))]
    public void The_reset_ends_each_mode_and_gives_back_what_it_hid(string mode)
    {
        OpenAndSelect("P3b");
        // Taken after the selection and before any mode, this is the state the reset has to
        // restore, order included.
        var start = Shown;
        // The muscle toggle can be pressed only while needling is on, so "muscles" and
        // "everything" start with needling.
        if (mode is "needling" or "muscles" or "everything")
        {
            _scene.FirstNeedling();
        }

        if (mode is "muscles" or "everything")
        {
            _scene.Click("MuscleToggle");
        }

        if (mode is "hiding" or "everything")
        {
            _scene.Click("HideListToggle");
        }

        if (mode is "interior")
        {
            _scene.Click("InteriorToggle");
        }

        // These three are switched on in every mode, so each case also checks that the reset ends
        // them.
        _scene.Click("PlatesToggle");
        _scene.Click("RulerToggle");
        _scene.Click("LandmarkToggle");
        // Guards the comparison after the reset: if the mode had changed nothing, that comparison
        // would pass without proving anything.
        Assert.NotEqual(start, Shown);

        _scene.Mark();
        _scene.Click("AcuResetButton");

        Assert.Equal(start, Shown);
        // Other notifications may come first as the modes are undone, but the reset has to be the
        // last one.
        Assert.Equal(HostNotification.Reset.Name, _scene.NamesSince()[^1]);
        Assert.False(Atlas.iszhenjiu || Atlas.isShowNeibu || Atlas.isyincang || Atlas.isshowPaizi || Atlas.isshowchidu || Atlas.isshowjiegou);
        // True is the resting value here, unlike the flags above, because it means that the
        // muscles are shown.
        Assert.True(Atlas.isyincangMuscle);
        Assert.Null(Atlas.thisacu);
        Assert.Empty(AcupunctureScene.ShownNeedles);
        Assert.Equal(["P1", "P2", "P3a", "P3b", "P4"], AcupunctureScene.ShownMarkers);
        Assert.Same(Atlas.blueSphere, AcupunctureScene.MaterialOf("P3b"));
        Assert.False(XT_TouchContorl.Instance!.isacuSkin);
        Assert.False(AcupunctureScene.ButtonOf("NeedlingToggle").Interactable);
        Assert.False(Atlas.rightMenu!.ActiveSelf);
        // The muscle button also rests on an "Off" sprite while its muscles are shown, so its
        // sprite alone does not tell whether they are hidden.
        foreach (var image in new[] { Atlas.zhenjiuBtn, Atlas.neibuBtn, Atlas.yincangBtn, Atlas.xuemingBtn, Atlas.chiduBtn, Atlas.jiegouBtn, Atlas.muscleBtn })
        {
            Assert.EndsWith("Off", image!.Sprite!.Name);
        }
    }
}
