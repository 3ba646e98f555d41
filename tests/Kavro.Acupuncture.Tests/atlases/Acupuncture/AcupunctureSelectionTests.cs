namespace Kavro.Tests.Atlases;

/// <summary>
/// Selecting acupoints on the synthetic atlas: the selection rules over the point's needle, the
/// topic type, needling and what is selected (the same marker, the other marker of the same
/// acupoint, another point); the first selection after a reset; plates, ruler and landmark taps; the
/// host's "acu" and "jingluo"; the meridian list.
/// </summary>
public sealed class AcupunctureSelectionTests : IDisposable
{
    private readonly AcupunctureScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static acuTEST Atlas => AcupunctureScene.Atlas;

    /// <summary>Opens the topic of the mode; in "acu_all" both meridians are opened from the list.</summary>
    private void Open(string mode)
    {
        _scene.Open(mode == "acu" ? SyntheticAtlas.OneTopicId : SyntheticAtlas.AllTopicId);
        if (mode == "acu_all")
        {
            _scene.Click("MeridianButton0");
            _scene.Click("MeridianButton1");
        }
    }

    /// <summary>A tap on the marker when it is shown, the host's search when needling has put its needle in its place.</summary>
    private void Select(string qiu)
    {
        _scene.Step(30);
        if (AcupunctureScene.Marker(qiu).ActiveInHierarchy)
        {
            _scene.TapMarker(qiu);
        }
        else
        {
            _scene.Send("acu", qiu);
        }
    }

    private static string Meridian => string.Join(' ', Atlas.thisxuemai.Select(r => r.qiu));

    private static List<string> HiddenMarkers => [.. Atlas.qiu.Distinct().Where(m => !m.ActiveInHierarchy).Select(m => m.Name)];

    public static TheoryData<string, bool, string, string, string, string, string, string, bool, bool> Rules
    {
        get
        {
            var rows = new TheoryData<string, bool, string, string, string, string, string, string, bool, bool>();
            foreach (var mode in new[] { "acu", "acu_all" })
            {
                var all = mode == "acu_all";
                string M(string meridian) => all ? meridian : string.Empty;
                const string M1 = "P1 P2 P3a";
                const string M2 = "P3b P4";

                // mode, needling, first, then, notifications, needles shown, markers hidden, meridian, needling button, same selection
                rows.Add(mode, false, "P3a", "P3a", "acu", "N3", "", M(M1), true, true);
                rows.Add(mode, false, "P3a", "P3b", "acu", "N3", "", M(M2), true, false);
                rows.Add(mode, false, "P3a", "P1", "acu", "N1", "", M(M1), true, false);
                rows.Add(mode, false, "P3a", "P2", "acu notPoint", "", "", M(M1), false, false);
                rows.Add(mode, false, "P2", "P2", "acu notPoint", "", "", M(M1), false, true);
                rows.Add(mode, false, "P2", "P4", "acu notPoint", "", "", M(M2), false, false);
                rows.Add(mode, true, "P3a", "P3a", "acu", "N3", "P3a P3b", M(M1), true, true);
                rows.Add(mode, true, "P3a", "P3b", "acu", "N3", "P3a P3b", M(M2), true, false);
                // The marker goes as its needle comes in, under the finger: its release is a tap on nothing.
                rows.Add(mode, true, "P3a", "P1", "acu ClickBlank", "N1", "P1", M(M1), true, false);
                rows.Add(mode, true, "P3a", "P2", "acu notPoint MultiSelectionOpen MultiSelectionClose", "", "", M(M1), false, false);
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_selection_rules_follow_the_point_the_mode_and_needling(
        string mode, bool needling, string first, string then, string sent, string needles, string hidden, string meridian, bool needleButton, bool same)
    {
        Open(mode);
        Select(first);
        if (needling)
        {
            _scene.FirstNeedling();
            Assert.True(Atlas.iszhenjiu);
        }

        _scene.Mark();
        Select(then);

        var notifications = _scene.Since();
        Assert.Equal(sent, string.Join(' ', notifications.Select(n => (string)n["name"]!)));
        Assert.All(notifications.Where(n => (string?)n["name"] == HostNotification.Acu.Name || (string?)n["name"] == HostNotification.NotPoint.Name), n => Assert.Equal(then, AcupunctureScene.PointOf(n)));
        Assert.Equal(needles, string.Join(' ', AcupunctureScene.ShownNeedles));
        Assert.Equal(hidden, string.Join(' ', HiddenMarkers));
        Assert.Equal(meridian, Meridian);
        Assert.Equal(needleButton, AcupunctureScene.ButtonOf("NeedlingToggle").Interactable);
        Assert.Equal(same, Atlas.islast);
        Assert.Equal(needling && needleButton, Atlas.iszhenjiu);
        Assert.Equal(then, Atlas.thisacu!.qiu);
        Assert.Same(Atlas.oldAcu, AcupunctureScene.Marker(first).GetComponent<AcuPointInfo>());

        // The selected acupoint's markers take the selection look, the one left its colour class.
        var selectedLook = Atlas.selectSphere;
        foreach (var marker in Atlas.thisacu.tongwei)
        {
            Assert.Same(selectedLook, marker!.GetComponent<MeshRenderer>()!.SharedMaterial);
        }

        if (AcupunctureScene.Marker(first).GetComponent<AcuPointInfo>()!.tongwei.All(m => !Atlas.thisacu.tongwei.Contains(m)))
        {
            var rest = AcupunctureScene.Marker(first).GetComponent<AcuPointInfo>()!.is_jinxue == "0" ? Atlas.yellowSphere : Atlas.blueSphere;
            Assert.Same(rest, AcupunctureScene.MaterialOf(first));
        }
    }

    // The reset forgets the selection: without it the next selection would count as the same one
    // as before the reset, and "acu_all" would keep the meridian chosen before.
    [Fact]
    public void The_first_selection_after_a_reset_counts_as_a_new_one()
    {
        Open("acu_all");
        Select("P1");
        Select("P1");
        Assert.True(Atlas.islast);
        _scene.Click("AcuResetButton");
        Assert.False(Atlas.islast);
        Assert.Null(Atlas.thisacu);
        Assert.Null(Atlas.oldAcu);

        // The reset hid the markers of "acu_all": the list shows the second meridian again.
        _scene.Click("MeridianButton1");
        Select("P3b");
        Assert.False(Atlas.islast);
        Assert.Equal("P3b P4", Meridian);
    }

    [Fact]
    public void A_tap_on_a_plate_selects_its_point_and_in_acu_all_only_the_meridian_s_plates_show()
    {
        Open("acu_all");
        Select("P3b");
        _scene.Click("PlatesToggle");
        Assert.Equal(["P3b", "P4"], AcupunctureScene.ShownOf(Atlas.sbgs.Distinct()));

        _scene.Step(30);
        _scene.Mark();
        _scene.TapPlate("P4");
        Assert.Equal("acu notPoint", string.Join(' ', _scene.NamesSince()));
        Assert.Equal("P4", Atlas.thisacu!.qiu);

        // A point of the other meridian takes its plates along.
        Select("P1");
        Assert.Equal(["P1", "P2", "P3a"], AcupunctureScene.ShownOf(Atlas.sbgs.Distinct()));
        Assert.True(Atlas.isshowPaizi);
    }

    // After a landmark tap every press sends the point again until the reset; a ruler tap gives way
    // to the point once. Presses over the interface pick nothing but count as presses.
    [Fact]
    public void Ruler_and_landmark_taps_report_their_parts_and_later_presses_send_the_point_again()
    {
        Open("acu");
        Select("P1");
        _scene.Click("RulerToggle");
        _scene.Click("LandmarkToggle");

        _scene.Step(30);
        _scene.Mark();
        _scene.TapObject(AcupunctureScene.Part("cd"));
        Assert.Equal([HostNotification.BoneSize.Name], _scene.NamesSince());
        Assert.Equal(HexText.ToSixteen("\"cd\""), (string?)_scene.Since()[0]["data"]!["boneSize"]);
        _scene.Mark();
        _scene.TapObject(AcupunctureScene.Part("m2"));
        Assert.Equal([HostNotification.Acu.Name, HostNotification.Landmark.Name], _scene.NamesSince());
        Assert.Equal("P1", AcupunctureScene.PointOf(_scene.Since()[0]));
        Assert.Equal(acuTEST.PartPicked, AcupunctureScene.Part("m2").GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(acuTEST.RulerRest, AcupunctureScene.Part("cd").GetComponent<MeshRenderer>()!.Material!.Color);

        // Taps on nothing: the viewer says so after the atlas sends the point again.
        for (var press = 0; press < 3; press++)
        {
            _scene.Mark();
            _scene.Device.Tap(new Vector2(640, 700)); // above the body, beside the interface
            Assert.Equal([HostNotification.Acu.Name, HostNotification.ClickBlank.Name], _scene.NamesSince());
            Assert.Equal(acuTEST.LandmarkRest, AcupunctureScene.Part("m2").GetComponent<MeshRenderer>()!.Material!.Color);
        }

        _scene.Mark();
        _scene.Click("MessageTab1");
        Assert.Equal([HostNotification.Acu.Name], _scene.NamesSince());
        Assert.Equal("P1", Atlas.thisacu!.qiu);

        _scene.Click("AcuResetButton");
        _scene.Mark();
        _scene.Device.Tap(new Vector2(640, 700));
        Assert.Equal([HostNotification.ClickBlank.Name], _scene.NamesSince());
    }

    // A toggle in front of a marker takes the tap: the marker behind it is not selected.
    [Fact]
    public void A_press_on_the_interface_selects_nothing_behind_it()
    {
        Open("acu");
        var rect = SceneObject.Find("AcuMessage")!.GetComponent<RectTransform>()!.ScreenRect;
        var panelCentre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        var marker = AcupunctureScene.Marker("P1");
        var pivot = Camera.Main!.Transform.Parent!;
        var depth = Vector3.Distance(Camera.Main.Transform.Position, marker.Transform.Position);
        pivot.Position += Camera.Main.ScreenToWorldPoint(new Vector3(AcupunctureScene.PixelOf(marker.Transform.Position), depth)) - Camera.Main.ScreenToWorldPoint(new Vector3(panelCentre, depth));
        Interaction.instance!.setParamValue2();
        _scene.Step();
        Assert.True(Vector2.Distance(panelCentre, AcupunctureScene.PixelOf(marker.Transform.Position)) < 30, "the marker stands behind the panel");

        _scene.Mark();
        _scene.Device.Tap(panelCentre);
        Assert.Empty(_scene.NamesSince());
        Assert.Null(Atlas.thisacu);
    }

    [Fact]
    public void The_host_selects_a_point_by_name_and_frames_it_and_an_unknown_name_changes_nothing()
    {
        Open("acu");
        Select("P1");
        var camera = Camera.Main!.Transform;
        var before = camera.Position;

        _scene.Mark();
        _scene.Send("acu", "NoSuchPoint");
        Assert.Empty(_scene.NamesSince());
        Assert.Equal("P1", Atlas.thisacu!.qiu);
        Assert.Same(Atlas.selectSphere, AcupunctureScene.MaterialOf("P1"));
        Assert.Equal(before, camera.Position);
        Assert.Contains("acu: no acupoint is named \"NoSuchPoint\": nothing done", _scene.Device.Harness.LogText);
        Assert.Contains(_scene.Device.Harness.Console, line => line.Message == new string('+', 72) + "NoSuchPoint");

        _scene.Send("acu", "P3a");
        Assert.Equal(["acu"], _scene.NamesSince());
        Assert.Equal("P3a", Atlas.thisacu!.qiu);
        Assert.Same(Atlas.blueSphere, AcupunctureScene.MaterialOf("P1"));
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.6f, -1.8f), camera.Position) < 1e-3f);
        Assert.True(Vector3.Distance(SyntheticAtlas.Positions["P3a"], camera.Parent!.Position) < 1e-3f);
        Assert.Equal(1.5f, Interaction.instance!.distance, 3);

        // A pose turned over the top is re-derived by its roll: a small drag turns it a little, no flip.
        _scene.Send("acu", "P3b");
        var turned = camera.Parent!.Rotation;
        Assert.Equal(180f, Interaction.instance.z, 3);
        _scene.Device.Play(input => input.Drag(new Vector2(640, 660), new Vector2(643, 660), 3));
        Assert.True(Math.Abs(Quaternion.Dot(turned, camera.Parent.Rotation)) > 0.99f, "the view did not flip");
    }

    [Fact]
    public void The_host_highlights_a_meridian_after_the_reset_and_taps_on_and_off_it_keep_or_end_the_highlight()
    {
        Open("acu_all");
        Select("P1");

        _scene.Mark();
        _scene.Send("jingluo", "M2");
        Assert.Equal([HostNotification.Reset.Name], _scene.NamesSince());
        Assert.Null(Atlas.thisacu);
        var line = Atlas.acuLine.Single(l => l.Name == "L2");
        var twin = Atlas.daAcuLine.Single(l => l!.Name == "L2_D")!;
        Assert.False(line.ActiveSelf);
        Assert.True(twin.ActiveSelf);
        Assert.True(Atlas.isshowjingluo);

        // A point of the highlighted meridian keeps it; one of another meridian ends it.
        _scene.Click("MeridianButton0");
        _scene.Click("MeridianButton1");
        Select("P4");
        Assert.True(twin.ActiveSelf);
        Assert.True(Atlas.isshowjingluo);
        Select("P2");
        Assert.False(twin.ActiveSelf);
        Assert.True(line.ActiveSelf);
        Assert.False(Atlas.isshowjingluo);
        Assert.Null(Atlas.thisDAACUline);
    }

    // A point that no row lists can still be asked for by the host: its meridian is empty.
    [Fact]
    public void In_acu_all_a_point_without_rows_has_an_empty_meridian()
    {
        Open("acu_all");
        Select("P1");
        Assert.Equal("P1 P2 P3a", Meridian);

        _scene.Send("acu", "P6");

        Assert.Equal("P6", Atlas.thisacu!.qiu);
        Assert.Empty(Atlas.thisxuemai);
        Assert.Contains("no meridian lists the point P6: its meridian is empty", _scene.Device.Harness.LogText);
    }

    [Theory]
    [InlineData("NoSuchMeridian")] // no line row
    [InlineData("NoSuchMeridianLine")] // a line row whose line is not the topic's
    public void A_meridian_that_matches_nothing_changes_nothing_not_even_the_reset(string id)
    {
        _scene.Open(SyntheticAtlas.AllTopicId);
        Atlas.ACULineName[2] = id;
        _scene.Click("MeridianButton0");
        Select("P1");
        _scene.Mark();

        _scene.Send("jingluo", id);
        Atlas.SearchXueMaiEvent(id, false);
        _scene.Click("MeridianButton2");

        Assert.Empty(_scene.NamesSince());
        Assert.Equal("P1", Atlas.thisacu!.qiu);
        Assert.False(Atlas.isshowjingluo);
        Assert.False(Atlas.buttonState[2]);
        Assert.Equal("MeridianOff", Atlas.ACULineButtonImage[2]!.Sprite!.Name);
        Assert.Equal(["L1"], AcupunctureScene.ShownOf(Atlas.acuLine));
        Assert.Equal(["P1", "P2", "P3a"], AcupunctureScene.ShownMarkers);
        Assert.Contains("nothing done", _scene.Device.Harness.LogText);
    }

    [Fact]
    public void A_list_button_pressed_twice_hides_its_meridian_and_deselects_its_point()
    {
        _scene.Open(SyntheticAtlas.AllTopicId);
        _scene.Click("MeridianButton1");
        Assert.Equal(["P3b", "P4"], AcupunctureScene.ShownMarkers);
        Assert.Equal(["L2"], AcupunctureScene.ShownOf(Atlas.acuLine));
        Assert.Equal("MeridianOn", Atlas.ACULineButtonImage[1]!.Sprite!.Name);
        Select("P3b");
        Assert.Equal(["N3"], AcupunctureScene.ShownNeedles);

        _scene.Mark();
        _scene.Click("MeridianButton1");

        // Hidden with its meridian, the point is deselected: "reset", its needle away and its data forgotten.
        Assert.Equal([HostNotification.Reset.Name], _scene.NamesSince());
        Assert.Empty(AcupunctureScene.ShownMarkers);
        Assert.Empty(AcupunctureScene.ShownNeedles);
        Assert.Empty(AcupunctureScene.ShownOf(Atlas.acuLine));
        Assert.Null(Atlas.thisacu);
        Assert.NotNull(Atlas.thisacuT);
        Assert.Same(Atlas.blueSphere, AcupunctureScene.MaterialOf("P3b"));
        Assert.False(AcupunctureScene.ButtonOf("NeedlingToggle").Interactable);
        Assert.False(AcupunctureScene.ButtonOf("PlatesToggle").Interactable);
        Assert.Equal("MeridianOff", Atlas.ACULineButtonImage[1]!.Sprite!.Name);

        // What reads the forgotten point does nothing of it.
        _scene.Mark();
        Atlas.zhenjiumoshi();
        Atlas.ShowACU();
        Atlas.changeMessage(0);
        Atlas.yincangMuscle(false);
        Atlas.normal(true);
        _scene.Click("MeridianButton0");
        Select("P1");
        Assert.Equal("P1", Atlas.thisacu!.qiu);
        Assert.Same(Atlas.blueSphere, AcupunctureScene.MaterialOf("P3b"));
    }
}
