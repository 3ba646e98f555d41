using Kavro.Tests.ModelScene;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

/// <summary>
/// The view effects in a scene with the toolbar's screen: the zoom box of isolation, the mini-map's
/// regions, its screen turn, the background choice and the brush, worked through the toolbar's
/// buttons and the fingers and mouse of the input source.
/// </summary>
public sealed class ViewEffectsTests : IDisposable
{
    private readonly ToolbarScene _t = new(structures: 4);

    public ViewEffectsTests()
    {
        // Region codes of the first three structures; the fourth has no texts.
        string[] codes = ["Head", "Chest", "UpperLimb_L"];
        for (var i = 0; i < codes.Length; i++)
        {
            PublicClass.infoDic![TopicFixture.Name(i)].littleMap = codes[i];
        }

        PublicClass.infoDic!.Remove(TopicFixture.Name(3));
    }

    public void Dispose() => _t.Dispose();

    private ViewEffectsParts Effects => _t.Parts.Effects;

    private CameraSynchronization MiniMap => Effects.MiniMap;

    private string Lit => string.Join(' ', MiniMap.littleMap.Where(r => r!.SharedMaterial == MiniMap.littleMapTexture[1]).Select(r => r!.SceneObject.Name));

    private void Tap(int structure)
    {
        _t.View.Tap(_t.View.ScreenOf(structure));
        _t.View.Wait(0.4);
    }

    // ---- the zoom box ----------------------------------------------------------------------------

    // The camera comes 0.5 closer each frame while it is farther than 1, and ends at exactly 1 (a
    // structure small enough to be seen whole from there); the frame stands at the isolated
    // structure and its sides close in with the camera.
    [Theory]
    [InlineData(1.2f, "0.7 1")]
    [InlineData(0.8f, "1")]
    [InlineData(2f, "1.5 1 1")]
    public void Isolation_flies_the_camera_in_behind_the_zoom_box(float from, string distances)
    {
        Tap(1);
        _t.View.S(1).Transform.LocalScale = new Vector3(0.1f);
        _t.Rig.ZoomOpera(from);
        var box = Effects.ZoomBox;

        _t.Toolbar.ISO();
        var frame = box.go!;
        Assert.Equal(new Vector3(1, 0, 0), frame.Transform.Position);
        var seen = new List<string>();
        while (box.isclickBox)
        {
            _t.View.Step();
            var z = _t.Rig.Transform.LocalPosition.Z;
            seen.Add(z.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(z, _t.Rig.distance, 1e-5f);
            if (box.isclickBox)
            {
                // The sides close in as the camera comes, in a frame scaled to the isolated structure.
                var s = box.Span;
                Assert.InRange(s, 0.02f, 1f);
                Assert.Equal(new Vector3(((0.04f * z) + 0.8f) * s, 0, 0), box.lift!.LocalPosition);
                Assert.Equal(new Vector3(-((0.04f * z) + 0.8f) * s, 0, 0), box.right!.LocalPosition);
                Assert.Equal(new Vector3(0, ((0.04f * z) + 1) * s, 0), box.up!.LocalPosition);
                Assert.Equal(new Vector3(0, -((0.04f * z) + 1) * s, 0), box.down!.LocalPosition);
            }
        }

        Assert.Equal(distances, string.Join(' ', seen));
        Assert.True(frame.IsDestroyed);
        Assert.Null(box.go);
    }

    // A structure too big to be seen whole from 1 (the fixture's unit cube): the flight ends where
    // it stands whole in the part of the screen the toolbar leaves, wherever the camera started.
    [Theory]
    [InlineData(0.8f)]
    [InlineData(6f)]
    public void Isolation_keeps_the_camera_back_where_a_big_structure_fits_the_free_view(float from)
    {
        Tap(1);
        _t.Rig.ZoomOpera(from);

        _t.Toolbar.ISO();
        _t.View.Topic.Harness.StepUntil(() => !Effects.ZoomBox.isclickBox, frame: TimeSpan.FromSeconds(ViewerScene.Frame));

        var platform = _t.View.Runtime.Platform;
        var free = ExplainedViewFrame.FreeView(new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight));
        var box = ScreenLayoutCheck.ScreenBox(_t.View.S(1).SceneObject)!.Value;
        Assert.True(ScreenLayoutCheck.Within(box, free), $"[{box}] is not inside the free view [{free}]");
        Assert.True(box.Height > free.Height / 3, $"[{box}] is framed too small in [{free}]");
        Assert.True(_t.Rig.Transform.LocalPosition.Z > BoxControll.ClosestZ);
    }

    // ---- the mini-map ------------------------------------------------------------------------------

    // Taps in the view → the regions lit: the last chosen structure's alone, or in multi-selection
    // those of every selected structure that has texts; a structure without texts lights nothing.
    [Theory]
    [InlineData(false, "0", "Head")]
    [InlineData(false, "0 1", "Chest")]
    [InlineData(false, "0 0", "")]
    [InlineData(false, "3", "")]
    [InlineData(false, "0 3", "")]
    [InlineData(true, "0 1", "Head Chest")]
    [InlineData(true, "0 3 2", "Head UpperLimb_L")]
    [InlineData(true, "0 1 1", "Head")]
    public void The_mini_map_lights_the_regions_of_the_selection(bool multiSelect, string taps, string lit)
    {
        if (multiSelect)
        {
            _t.Click("MultiSelectButton");
        }

        foreach (var i in taps.Split(' '))
        {
            Tap(int.Parse(i, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(lit, Lit);
        Assert.Equal(_t.Rig.Pivot!.Rotation, MiniMap.Transform.Rotation);
    }

    [Fact]
    public void The_mini_map_turns_with_the_view_and_goes_dark_at_a_reset()
    {
        Tap(0);
        _t.View.Script.Drag(new Vector2(400, 600), new Vector2(520, 560), 8);
        _t.View.Play();
        _t.View.Step();
        Assert.NotEqual(Quaternion.Identity, _t.Rig.Pivot!.Rotation);
        Assert.Equal(_t.Rig.Pivot.Rotation, MiniMap.Transform.Rotation);
        Assert.Equal("Head", Lit);

        _t.Click("ResetModelButton");

        Assert.Equal(string.Empty, Lit);
    }

    [Fact]
    public void Flushing_the_mini_map_ends_multi_selection_and_puts_every_region_back()
    {
        _t.Click("MultiSelectButton");
        Tap(0);
        Tap(2);
        Assert.Equal("Head UpperLimb_L", Lit);

        MiniMap.FlushLittleMapShow();

        Assert.False(_t.Engine.is_multi_Mode);
        Assert.Equal(string.Empty, Lit);
    }

    // In the atlas view the pin atlas's record lights its region every frame, whatever else lit.
    [Fact]
    public void In_the_atlas_view_the_atlas_record_lights_its_region_every_frame()
    {
        PublicClass.currentModle = ModleChoose.SignModel;
        _t.View.Step();
        Assert.Equal(string.Empty, Lit);

        ShowSignModel.littleMapInfo = new ModelInfo { littleMap = "Neck" };
        _t.View.Step();
        Assert.Equal("Neck", Lit);

        MiniMap.littleMap[0]!.SharedMaterial = MiniMap.littleMapTexture[1];
        Tap(1);
        Assert.Equal("Neck", Lit);
    }

    // The figure lies on its side with its camera on the right, and comes back upright on the left.
    [Fact]
    public void Turning_the_mini_map_twice_brings_it_back()
    {
        var figure = MiniMap.little_model!.Transform;
        var camera = MiniMap.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
        figure.LocalEulerAngles = new Vector3(10, 20, 180);

        MiniMap.Rotate_screen();
        ViewerScene.Near(new Vector3(10, 20, 270), figure.LocalEulerAngles);
        Assert.Equal(CameraSynchronization.RightPlace, camera.Viewport);

        MiniMap.Rotate_screen();
        ViewerScene.Near(new Vector3(10, 20, 180), figure.LocalEulerAngles);
        Assert.Equal(CameraSynchronization.LeftPlace, camera.Viewport);
    }

    // ---- the background ----------------------------------------------------------------------------

    [Theory]
    [InlineData("BackgroundGrey", "huise", 1)]
    [InlineData("BackgroundWhite", "white", 0)]
    [InlineData("BackgroundBlack", "black", 2)]
    [InlineData(null, "pink", -1)]
    [InlineData(null, null, -1)]
    public void The_background_buttons_set_the_background_with_its_decoration_and_close_the_setting_panel(string? button, string? choice, int decoration)
    {
        var camera = Effects.BackgroundCamera;
        var before = camera.BackgroundColor;
        _t.Click("SettingButton");
        Assert.True(_t.Toolbar.SettingPanel!.ActiveSelf);

        if (button is null)
        {
            Effects.Backgrounds.ChangeBackground(choice);
        }
        else
        {
            _t.Click(button);
        }

        Color? expected = choice switch
        {
            "huise" => new Color(50 / 255f, 50 / 255f, 50 / 255f),
            "white" => Color.White,
            "black" => Color.Black,
            _ => null,
        };
        Assert.Equal(expected ?? before, camera.BackgroundColor);
        Assert.Equal(decoration, Array.FindIndex(Effects.Backgrounds.flames, f => f!.ActiveSelf));
        Assert.Equal(decoration < 0 ? 0 : 1, Effects.Backgrounds.flames.Count(f => f!.ActiveSelf));
        Assert.False(_t.Toolbar.SettingPanel.ActiveSelf);
    }

    // ---- the brush ---------------------------------------------------------------------------------

    /// <summary>The mouse held down over the points, a frame each, then let go.</summary>
    private void Stroke(params Vector2[] points)
    {
        foreach (var p in points)
        {
            _t.View.Mouse(p, left: true);
        }

        _t.View.Mouse(points[^1]);
    }

    // Every held frame adds a point under the pointer 15 in front of the brush's camera, whether or
    // not the pointer moved; a press on the palette starts a stroke too.
    [Fact]
    public void A_stroke_gets_a_point_under_the_pointer_every_held_frame()
    {
        var brush = Effects.Brush;
        _t.Click("BrushButton");
        _t.Click("BrushBlue");
        Assert.Single(brush.lines);

        Vector2[] points = [new(300, 300), new(340, 320), new(340, 320), new(400, 360)];
        Stroke(points);

        Assert.Equal(2, brush.lines.Count);
        var line = brush.lines[1].GetComponent<LineRenderer>()!;
        var camera = brush.GetComponent<Camera>()!;
        Assert.Equal(points.Length, line.PointCount);
        for (var k = 0; k < points.Length; k++)
        {
            var screen = camera.WorldToScreenPoint(line.GetPoint(k));
            ViewerScene.Near(points[k], new Vector2(screen.X, screen.Y), 0.01f);
            Assert.Equal(dramline.StrokeDepth, Vector3.Dot(line.GetPoint(k) - camera.Transform.Position, camera.Transform.Forward), 1e-3f);
        }

        var blue = ViewEffectsKit.Palette[3].Color;
        Assert.Equal((blue, blue, brush.wighth, brush.wighth), (line.StartColor, line.EndColor, line.StartWidth, line.EndWidth));
        Assert.Equal(blue, line.SharedMaterial!.GetColor(Material.MainColorProperty));
    }

    [Fact]
    public void The_brush_off_and_on_again_starts_without_strokes_in_the_first_colour()
    {
        var brush = Effects.Brush;
        _t.Click("BrushButton");
        _t.Click("BrushGreen");
        Stroke(new(300, 300), new(360, 330));
        var strokes = brush.lines.ToList();

        _t.Click("BrushExit");
        _t.View.Step();

        Assert.Empty(brush.lines);
        Assert.All(strokes, s => Assert.True(s.IsDestroyed));
        Assert.Equal(brush.color[0], brush.lineColor);
        Assert.Equal([true, false, false, false, false], brush.colorButton.Select(m => m!.SceneObject.ActiveSelf));

        _t.Click("BrushButton");
        Assert.Empty(brush.lines);
        Stroke(new(300, 300), new(360, 330));
        Assert.Equal(brush.color[0], brush.lines.Single().GetComponent<LineRenderer>()!.StartColor);

        _t.Click("BrushClear");
        Assert.Empty(brush.lines);
    }
}
