/*
 * Exercises split mode, the offset cursor and the drag crosshair through a ToolbarScene, whose
 * toolbar buttons are clicked by name and whose ViewerScene plays the fingers. A test opens an
 * aid, lands a finger, moves it in steps and lifts it, and compares positions, materials, the
 * selection and the notifications before and after. Part of the state lives in statics such as
 * TouchCtrl.isCurMode, SplitMode.isSpliteMode and PublicClass.currentState, and is checked next to
 * the scene's own. xUnit builds a new instance, and so a new scene, for each test case and
 * disposes it afterwards.
 */
namespace Kavro.Tests.Viewer;

/// <summary>Split mode, the offset cursor and the drag crosshair, driven by fingers frame by frame.</summary>
public sealed class PickingAidTests : IDisposable
{
    /// <summary>
    /// The relation puts structures 1 and 2 in one group, which is why the split drag of 1 must
    /// carry 2 along; 4 is in no relation and can be taken by itself.
    /// </summary>
    private readonly ToolbarScene _t = new(relations: [[1, 2]]);

    public void Dispose() => _t.Dispose();

    private ViewerScene V => _t.View;

    private Camera Camera => V.Topic.Camera;

    /// <summary>
    /// X and Y are the pixel position and Z the depth from the camera, so one call serves both the
    /// check on the finger and the one on the depth.
    /// </summary>
    private Vector3 Screen(Model m) => Camera.WorldToScreenPoint(m.Transform.Position);

    // ---- split mode -------------------------------------------------------------------------------

    [Fact]
    public void A_split_drag_keeps_the_structure_at_its_depth_and_offset_and_carries_its_group()
    {
        _t.Click("SplitButton");
        Assert.True(_t.Engine.isSplit);
        Assert.Same(_t.Parts.Split.splits[0], _t.Parts.Split.split!.Sprite);
        var (s1, s2, s4) = (_t.S(1), _t.S(2), _t.S(4));
        var start1 = s1.Transform.Position;
        var start2 = s2.Transform.Position;
        var depth = Screen(s1).Z;
        var pivot = V.Rig.Pivot!.Rotation;
        // The press lands beside the centre on purpose. A structure that jumped its centre to the
        // finger would be about 7 pixels off in the check below, far more than the 0.05 allowed.
        var press = V.ScreenOf(1) + new Vector2(6, -4);

        V.Land(press);
        Assert.Equal("1", V.Selection);
        var pointer = press;
        for (var frame = 0; frame < 6; frame++)
        {
            var step = new Vector2(25, 14);
            V.Move(step);
            pointer += step;
            var now = Screen(s1);
            // Taking the press offset away from the pointer gives the place where the centre
            // belongs: after the first step that is the starting point plus (25, 14).
            ViewerScene.Near(pointer - new Vector2(6, -4), new Vector2(now.X, now.Y), 0.05f);
            Assert.Equal(depth, now.Z, 3);
            // The partner is compared by its shift in the world, so the group keeps its shape
            // while it is dragged.
            ViewerScene.Near(s1.Transform.Position - start1, s2.Transform.Position - start2);
        }

        V.LiftAll();
        var left = s1.Transform.Position;
        Assert.NotEqual(start1, left);
        Assert.Equal(pivot, V.Rig.Pivot.Rotation); // split mode holds the view still

        // The next press takes a new structure; the first one stays where it was let go.
        var start4 = s4.Transform.Position;
        V.Land(V.ScreenOf(4));
        V.Move(new Vector2(0, 40));
        V.LiftAll();
        Assert.Equal(left, s1.Transform.Position);
        Assert.NotEqual(start4, s4.Transform.Position);
        // A lift lets go of the structure: no target is held and targetchange is set, although the
        // selection and the new position remain.
        Assert.Null(_t.Parts.Split.target);
        Assert.True(_t.Parts.Split.targetchange);
    }

    // Presses that must not move anything: on a collider that is no structure (a pin on the model),
    // through an interface element over a structure, and with split mode refused in multi-selection.
    [Theory]
    [InlineData("collider")]
    [InlineData("interface")]
    [InlineData("multi")]
    public void Presses_that_take_no_structure_move_nothing(string how)
    {
        var at = V.ScreenOf(3);
        switch (how)
        {
            case "collider":
                var pin = new SceneObject("Pin");
                // The box stands one unit from structure 3 along Z and carries a collider but no
                // Model, so a press that meets it finds nothing to drag.
                pin.Transform.Position = _t.S(3).Transform.Position + new Vector3(0, 0, 1);
                pin.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
                break;
            case "interface":
                var canvas = UiFactory.CreateCanvas("Over");
                var cover = UiFactory.CreateButton("Cover", canvas.Transform, size: new Vector2(60, 60));
                // Screen points count from a corner and the canvas from its centre, hence the half
                // screen taken off: a structure seen at (700, 400) gets its cover at (60, 40).
                cover.Transform.LocalPosition = new Vector3(at - new Vector2(640, 360), 0);
                break;
            case "multi":
                _t.Engine.Multi_Selection = true;
                break;
        }

        V.Step();
        _t.Parts.Split.OpenSplitMode();
        // Makes sure the mode really opened in the other two cases, so that unmoved structures
        // there are due to the press and not to a mode that stayed off.
        Assert.Equal(how != "multi", _t.Engine.isSplit);
        // ToList stores the positions now. A lazy query would be read only after the drag and
        // would compare the new positions with themselves.
        var places = _t.Engine.Get_scope_models().Select(m => m.Transform.Position).ToList();

        V.Land(at);
        V.Move(new Vector2(30, 30));
        V.Move(new Vector2(30, 30));
        V.LiftAll();

        Assert.Equal(places, _t.Engine.Get_scope_models().Select(m => m.Transform.Position));
        Assert.Equal("-", V.Selection);
    }

    [Fact]
    public void Leaving_split_mode_clears_both_flags_and_a_whole_view_toggles_it_only_when_it_differs()
    {
        _t.Click("SplitButton");
        _t.Parts.Split.closeMode();
        Assert.False(_t.Engine.isSplit || SplitMode.isSpliteMode);
        Assert.Same(_t.Parts.Split.splits[1], _t.Parts.Split.split!.Sprite);

        // Split mode is off while the view's flag is set to true by hand, so the first read finds
        // a difference and switches it on. A read that toggled without comparing would switch it
        // off again the second time.
        var view = new PlayerCommand(true);
        view.btnState!.isSplitBtnUI = true;
        view.ReadBookMark();
        Assert.True(_t.Engine.isSplit && SplitMode.isSpliteMode);
        view.ReadBookMark();
        Assert.True(_t.Engine.isSplit && SplitMode.isSpliteMode); // the same flag leaves it alone
        Assert.Same(_t.Parts.Split, PublicClass.splitmode);
    }

    // ---- the offset cursor ------------------------------------------------------------------------

    [Fact]
    public void A_long_press_opens_the_cursor_and_a_release_over_empty_space_selects_the_structure_hovered_last()
    {
        var cursor = V.Viewer.Cursor;
        // The cursor picks at a point above the finger, so the finger lands 150 pixels below
        // structure 2 to bring that point onto it.
        var below2 = V.ScreenOf(2) - new Vector2(0, 150);
        V.Land(below2);
        // The finger stays still for these frames: passing time alone has to turn the press into a
        // long one.
        for (var i = 0; i < 45; i++)
        {
            V.Move(Vector2.Zero);
        }

        Assert.True(TouchCtrl.isCurMode);
        Assert.True(cursor.SceneObject.ActiveSelf);
        Assert.Same(_t.S(2), cursor.currentModel);
        Assert.Same(BuiltInResources.Load<Material>(BuiltInResources.GreenMaterial)!.Name, _t.S(2).GetComponent<MeshRenderer>()!.SharedMaterial!.Name);

        var toEmpty = new Vector2(0, 300);
        V.Move(toEmpty); // the point above the finger leaves the model
        Assert.Same(V.Topic.Normal, _t.S(2).GetComponent<MeshRenderer>()!.SharedMaterial);
        // The hover look has already gone from structure 2, yet the cursor still remembers it as
        // the last one hovered, and the lift selects that one.
        V.LiftAll();

        Assert.False(TouchCtrl.isCurMode);
        Assert.False(cursor.SceneObject.ActiveSelf);
        Assert.Equal("2", V.Selection);
        Assert.Same(V.Topic.Highlight, _t.S(2).GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("model", _t.Notifications[^1]);
    }

    [Fact]
    public void The_cursor_button_opens_a_cursor_that_stays_until_the_button_closes_it()
    {
        var cursor = V.Viewer.Cursor;
        _t.Click("CursorButton");
        Assert.True(cursor.enable_play && cursor.SceneObject.ActiveSelf);

        var pivot = V.Rig.Pivot!.Rotation;
        // Landing 160 below and moving up by 10 leaves the finger 150 below structure 4, the same
        // distance that put the cursor on structure 2 in the long-press test.
        V.Land(V.ScreenOf(4) - new Vector2(0, 160));
        V.Move(new Vector2(0, 10)); // the finger moves the cursor, not the view, and its quick tap is no tap of its own
        V.LiftAll();
        Assert.Equal(pivot, V.Rig.Pivot.Rotation);
        Assert.Equal("4", V.Selection);
        Assert.True(cursor.SceneObject.ActiveSelf);

        _t.Click("CursorButton");
        Assert.False(cursor.enable_play || cursor.SceneObject.ActiveSelf);
    }

    // ---- the drag crosshair -----------------------------------------------------------------------

    private DragMouseChoose OpenCrosshair(bool onlyMoves)
    {
        // The click has to come first, since it brings up the crosshair that is then found by
        // name. A second click on the same button takes it away again.
        _t.Click("CrosshairButton");
        var crosshair = SceneObject.Find(XT_AllButton.CrosshairName)!.GetComponent<DragMouseChoose>()!;
        crosshair.OnlyDray = onlyMoves;
        return crosshair;
    }

    /// <summary>
    /// A finger lands on the crosshair's centre, moves one step to start the drag, and then on until
    /// the centre lies over <paramref name="to"/>: the crosshair keeps its place to the finger from
    /// where the drag began.
    /// </summary>
    private void DragCrosshair(DragMouseChoose crosshair, Vector2 to)
    {
        var from = ToolbarScene.CentreOf(crosshair.SceneObject);
        // This first step only starts the drag and is not passed on to the crosshair. From (640,
        // 360) to (400, 300) the finger then makes eight steps of (-30, -7.5) and ends at (400,
        // 280), with the centre at (400, 300). The finger stays down, so the caller can look at
        // the state during the drag and must lift it.
        var start = new Vector2(0, -20);
        V.Land(from);
        V.Move(start);
        const int Steps = 8;
        for (var i = 0; i < Steps; i++)
        {
            V.Move((to - from) / Steps);
        }
    }

    [Fact]
    public void A_crosshair_that_only_moves_follows_the_finger_marks_nothing_and_holds_the_view_still()
    {
        var crosshair = OpenCrosshair(onlyMoves: true);
        var pivot = V.Rig.Pivot!.Rotation;
        var target = V.ScreenOf(1) + new Vector2(0, 30);

        DragCrosshair(crosshair, target);
        // The drag changes shared state, the rotation switch and the run state, and the lift has
        // to give both back, or the view would stay locked after it.
        Assert.False(XT_MouseFollowRotation.instance.IsRotate);
        Assert.Equal(RunState.UI, PublicClass.currentState);
        V.LiftAll();

        ViewerScene.Near(target, ToolbarScene.CentreOf(crosshair.SceneObject), 1f);
        Assert.True(XT_MouseFollowRotation.instance.IsRotate);
        Assert.Equal(RunState.Playing, PublicClass.currentState);
        Assert.Equal(pivot, V.Rig.Pivot.Rotation);
        Assert.All(_t.Engine.Get_scope_models(), m => Assert.Same(V.Topic.Normal, m.GetComponent<MeshRenderer>()!.SharedMaterial));
        Assert.Null(crosshair.currentModel);
        Assert.Empty(_t.Notifications);
    }

    [Fact]
    public void A_hovering_crosshair_names_the_structure_under_it_and_its_removal_leaves_a_selected_one_highlighted()
    {
        // Selecting structure 2 first gives it the highlight, so leaving it with the crosshair
        // must restore that look and not the normal one.
        V.Tap(V.ScreenOf(2));
        V.Wait(0.5);
        var crosshair = OpenCrosshair(onlyMoves: false);
        var renderer = _t.S(2).GetComponent<MeshRenderer>()!;

        DragCrosshair(crosshair, V.ScreenOf(2));
        Assert.Same(_t.S(2), crosshair.currentModel);
        // The constant is a resource path, and the material's name is its last segment.
        Assert.Equal(BuiltInResources.GreenMaterial.Split('/')[^1], renderer.SharedMaterial!.Name);
        Assert.Equal("结构2", crosshair.modelName!.Content);
        Assert.True(crosshair.ChooseBtn!.SceneObject.ActiveSelf && crosshair.modelName.Transform.Parent!.SceneObject.ActiveSelf);

        V.Move(new Vector2(0, 200)); // off the model: the label empties and the structure's look comes back
        Assert.Equal(string.Empty, crosshair.modelName.Content);
        Assert.False(crosshair.ChooseBtn.SceneObject.ActiveSelf || crosshair.modelName.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Same(V.Topic.Highlight, renderer.SharedMaterial);

        // Back over the structure and lifted there, the crosshair leaves its hover look on; only
        // its removal, checked a frame later, brings the highlight back.
        V.Move(new Vector2(0, -200));
        V.LiftAll();
        Assert.NotSame(V.Topic.Highlight, renderer.SharedMaterial);
        _t.Click("CrosshairButton");
        V.Step();
        Assert.Same(V.Topic.Highlight, renderer.SharedMaterial);
        Assert.True(_t.S(2).isSeleted);
    }

    /// <summary>
    /// The speed is 0.75 before the field is read, so that value in a row means the text was no
    /// number and changed nothing. A lone minus sign or point is what the field holds while a
    /// number is still being typed.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-", 0.75f)]
    [InlineData(".", 0.75f)]
    [InlineData("", 0.75f)]
    public void The_speed_field_sets_the_speed_only_with_a_number(string text, float speed)
    {
        var crosshair = OpenCrosshair(onlyMoves: true);
        SceneObject.Find(DragMouseChoose.SpeedFieldName)!.GetComponent<InputField>()!.Text = text;
        crosshair.getValueInput();
        Assert.Equal(speed, crosshair.a);
    }
}
