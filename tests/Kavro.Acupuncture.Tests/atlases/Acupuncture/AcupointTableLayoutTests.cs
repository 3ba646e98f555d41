using Kavro.Samples.Acupuncture;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The sample's acupuncture topics at every screen shape. The camera stands where the Part puts it:
/// at the point's own pose when the host chooses 足三里 and when needling begins, where it stood when
/// the user taps a marker. The point's table is what gives way: it never hides the point, moving in
/// its part of the screen where it would, and a longer text keeps it there and scrolls.
/// </summary>
public sealed class AcupointTableLayoutTests
{
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_host_s_point_stands_at_its_pose_with_the_table_off_it(int width, int height)
    {
        using var device = ST36Chosen(width, height);
        var table = SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!;
        AssertAtThePose();
        AssertOffThePoint(table);

        // Turned away by the user and chosen again, the point's pose puts the camera back as it was.
        device.Play(input => input.Drag(new Vector2(width * 0.5f, height * 0.45f), new Vector2(width * 0.62f, height * 0.4f), 6));
        device.Send("acu", "ST36");
        device.Step(30);
        AssertAtThePose();
        AssertOffThePoint(table);

        // Needling asks for the point's pose again; the needled point stays clear of the table too.
        Tap(device, "NeedlingToggle");
        device.WaitFor(HostNotification.SecondLoadEnd.Name);
        device.Step(30);
        AssertAtThePose();
        AssertOffThePoint(table);

        // The longest tab of the sample: the table holds it within its part of the screen, or scrolls it.
        Tap(device, "MessageTab3");
        device.Step(2);
        var grown = table.GetComponent<RectTransform>()!.ScreenRect;
        var scale = Math.Min(width, height) / ViewerScreen.ShortSide;
        var rooms = AcupunctureSceneKit.TableRooms(ViewerScreen.CanvasSize(width, height)).Select(r => new Rect(r.Room.X * scale, r.Room.Y * scale, r.Room.Width * scale, r.Room.Height * scale)).ToList();
        Assert.True(rooms.Any(room => ScreenLayoutCheck.Within(grown, room)), $"the table [{grown}] runs out of its part of the screen [{string.Join(", ", rooms)}]");
        AssertOffThePoint(table);
        Assert.Empty(ScreenLayoutCheck.PanelTextFaults(table));
        Assert.Empty(ScreenLayoutCheck.Faults(device.Runtime, cards: [table]));
    }

    // In the all-meridians topic nothing is chosen and the table is away; the view is moved so that
    // 足三里 stands just where the table comes up. A tap chooses it and leaves the camera where it
    // stood: the table comes up elsewhere, off the point.
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void A_tapped_point_moves_no_camera_and_the_table_gives_way_to_it(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic(AcupunctureContent.AllMeridiansId);
        device.Step(100);
        Tap(device, "MeridianButton1");
        device.Step(2);

        var scale = Math.Min(width, height) / ViewerScreen.ShortSide;
        var canvas = ViewerScreen.CanvasSize(width, height);
        var table = SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!;
        var place = AcupunctureSceneKit.TableArea(canvas, table.GetComponent<AcuTableFit>()!.MeridianListHeight + ViewerScreen.Margin);
        var under = new Vector2((place.X + (place.Width / 2)) * scale, (place.Y + (AcupunctureSceneKit.TableHeader / 2)) * scale);
        var marker = acuTEST.Instance!.qiu.First(m => m.Name == "ST36");
        var camera = Camera.Main!;
        var depth = Vector3.Distance(camera.Transform.Position, marker.Transform.Position);
        camera.Transform.Parent!.Position += camera.ScreenToWorldPoint(new Vector3(PixelOf(marker), depth)) - camera.ScreenToWorldPoint(new Vector3(under, depth));
        Interaction.instance!.setParamValue2();
        device.Step();
        var pose = (camera.Transform.Position, camera.Transform.Rotation);
        var before = PixelOf(marker);
        var placePixels = new Rect(place.X * scale, place.Y * scale, place.Width * scale, AcupunctureSceneKit.TableHeader * scale);
        Assert.True(placePixels.Contains(before), $"the point [{before}] does not stand where the table comes up [{placePixels}]");

        device.Tap(PixelOf(marker));
        device.WaitFor(HostNotification.Acu.Name);
        device.Step(30);

        Assert.Equal(pose, (camera.Transform.Position, camera.Transform.Rotation));
        Assert.Equal(before, PixelOf(marker));
        Assert.Equal(1, table.GetComponent<CanvasGroup>()!.Alpha);
        AssertOffThePoint(table);
    }

    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_point_s_plate_reads_as_large_as_the_interface_s_labels_on_every_screen(int width, int height)
    {
        using var device = ST36Chosen(width, height);
        Tap(device, "PlatesToggle");
        device.Step(3);

        // As large as the toolbar's labels (13 units of a 720-unit short side), never under 14 px.
        var grow = Math.Max(1, Math.Min(width, height) / ViewerScreen.ShortSide);
        var plate = ScreenLayoutCheck.WorldTexts(device.Runtime).Single(t => t.Object.Name == "ST36_Name");
        Assert.InRange(plate.Pixels, Math.Max(ReadableBoard.LeastPixels, 13 * grow) * 0.995f, ReadableBoard.MostPixels * grow * 1.005f);
        Assert.DoesNotContain(ScreenLayoutCheck.Faults(device.Runtime), f => f.StartsWith("world text", StringComparison.Ordinal));
    }

    // Each tab taps in turn, and the host's next choice of the point shows its name again: the tab
    // whose text shows stands in a field of its own, the others alike.
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_tab_whose_text_shows_stands_in_a_field_of_its_own(int width, int height)
    {
        using var device = ST36Chosen(width, height);
        var tabs = Enumerable.Range(0, 5).Select(i => SceneObject.Find("MessageTab" + i)!).ToList();
        var faults = ScreenLayoutCheck.ChosenFaults(ScreenCapture.CaptureFrame(device.Runtime), tabs, 0).Select(f => "chosen by the host: " + f).ToList();
        foreach (var i in (int[])[3, 1, 4, 2])
        {
            Tap(device, "MessageTab" + i);
            device.Step(2);
            faults.AddRange(ScreenLayoutCheck.ChosenFaults(ScreenCapture.CaptureFrame(device.Runtime), tabs, i).Select(f => $"tab {i} tapped: " + f));
        }

        device.Send("acu", "ST36");
        device.Step(5);
        faults.AddRange(ScreenLayoutCheck.ChosenFaults(ScreenCapture.CaptureFrame(device.Runtime), tabs, 0).Select(f => "chosen again: " + f));
        faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime, cards: [SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!]));
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    // The surroundings of 足三里 open the muscle choices with the look its muscles are drawn in
    // marked; a tap on a row's label marks that choice and keeps it marked when tapped again; the
    // labels stand on their boxes' middles and the boxes show their edges.
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_muscle_choices_open_with_the_muscles_look_marked_and_keep_a_choice_marked(int width, int height)
    {
        using var device = ST36Chosen(width, height);
        Tap(device, "SurroundingsButton");
        device.Step(5);
        string[] names = ["MuscleNormal", "MuscleTranslucent", "MuscleHidden"];
        var toggles = names.Select(n => SceneObject.Find(n)!.GetComponent<Toggle>()!).ToList();
        var muscles = acuTEST.Instance!.thisacu!.yincang_muscle!.Split(',').Select(n => SceneModels.instance!.GetModel(n)!).ToList();
        Assert.NotEmpty(muscles);
        var drawn = muscles.All(m => !m.isActive) ? 2 : muscles.All(m => m.isTranslucent) ? 1 : muscles.All(m => !m.isTranslucent) ? 0 : -1;
        Assert.NotEqual(-1, drawn);
        var faults = new List<string>();
        void Marked(int which, string state)
        {
            var on = toggles.Select((t, i) => (t, i)).Where(p => p.t.IsOn).Select(p => p.i).ToList();
            if (on.Count != 1 || on[0] != which)
            {
                faults.Add($"{state}: marked [{string.Join(", ", on.Select(i => names[i]))}] rather than {names[which]}");
            }
        }

        Marked(drawn, "opened");
        foreach (var (which, state) in new[] { (2, "hidden tapped"), (2, "hidden tapped again"), (0, "normal tapped") })
        {
            var label = RectTransform.Of(toggles[which].Transform.Find("Label")!.SceneObject).ScreenRect;
            device.Tap(new Vector2(label.X + (label.Width * 0.5f), label.Center.Y));
            device.Step(3);
            Marked(which, state);
        }

        var frame = ScreenCapture.CaptureFrame(device.Runtime);
        foreach (var toggle in toggles)
        {
            var box = toggle.TargetGraphic!.RectTransform.ScreenRect;
            var ink = ScreenLayoutCheck.InkRect(toggle.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!);
            if (Math.Abs(ink.Center.Y - box.Center.Y) > 1.5f)
            {
                faults.Add($"{toggle.SceneObject.Name}: its label stands {ink.Center.Y - box.Center.Y:F1} px off its box's middle");
            }

            if (!toggle.IsOn)
            {
                faults.AddRange(ScreenLayoutCheck.ToggleEdgeFaults(frame, toggle).Select(f => $"{toggle.SceneObject.Name}: {f}"));
            }
        }

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    // The acupuncture topic at the screen's shape, with 足三里 chosen by the host.
    private static SampleDevice ST36Chosen(int width, int height)
    {
        var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic("30001");
        device.Step(100);
        device.Send("acu", "ST36");
        device.Step(30);
        return device;
    }

    // The pivot and the camera stand exactly where the point's pose puts them.
    private static void AssertAtThePose()
    {
        var pose = camera_params.FromJson(acuTEST.Instance!.thisacu!.acu_camera)!;
        var camera = Camera.Main!.Transform;
        Assert.True(Vector3.Distance(PublicTools.vector2Vecotor(pose.camera_pos), camera.Position) < 1e-4f, $"the camera stands at {camera.Position}");
        Assert.True(Vector3.Distance(PublicTools.vector2Vecotor(pose.camera_parent_pos), camera.Parent!.Position) < 1e-4f, $"the pivot stands at {camera.Parent.Position}");
    }

    private static void AssertOffThePoint(SceneObject table)
    {
        var point = acuTEST.Instance!.qiu.First(m => m.Name == "ST36");
        Assert.Empty(ScreenLayoutCheck.PanelOverBody(table, point.ActiveInHierarchy ? point : acuTEST.Instance.zhens.First(n => n.Name == AcupunctureAtlas.NeedleST36)));
    }

    private static Vector2 PixelOf(SceneObject marker)
    {
        var at = Camera.Main!.WorldToScreenPoint(marker.Transform.Position);
        return new Vector2(at.X, at.Y);
    }

    private static void Tap(SampleDevice device, string name) =>
        device.Tap(ScreenLayoutCheck.Elements(device.Runtime).First(e => e.Object.Name == name).Rect.Center);
}
