/*
 * Checks how picking treats parts that carry a pin: the chosen part is coloured, its texts fill
 * the pin panel or the explanation panel, and a choice from the list also turns the view. The
 * constructor hands picking the pin panel's texts and objects and hangs pins on structures 1 and
 * 3, so structure 2 serves as the part without one. Most checks call picking directly; fingers are
 * played only for the drag that follows a turn of the view.
 */
namespace Kavro.Tests.Viewer;

public sealed class PinPickingTests : IDisposable
{
    private static readonly Color Magenta = new(1, 0, 1, 1);

    private readonly ViewerScene _v = new();
    private readonly Text _signChinese;
    private readonly Text _signEnglish;
    private readonly Text _signNote;
    private readonly SceneObject _signExplain = new("SignExplain");
    private readonly SceneObject _signList = new("SignListPanel");
    private readonly SceneObject _miniMap = new("LittleMap");

    public PinPickingTests()
    {
        var canvas = _v.Viewer.Canvas.Transform;
        // The texts start as "old", so a test can tell a text that was emptied from one that was
        // never written.
        _signChinese = UiFactory.CreateText("Sign_Chinese", canvas, "old");
        _signEnglish = UiFactory.CreateText("Sign_English", canvas, "old");
        _signNote = UiFactory.CreateText("Sign_Note", canvas, "old");
        var picking = _v.Viewer.Picking;
        (picking.Sign_Chinese, picking.Sign_English, picking.Sign_Note) = (_signChinese, _signEnglish, _signNote);
        (picking.SignExplain, picking.SignListPanel, picking.littlemapObject) = (_signExplain, _signList, _miniMap);
        // Hidden at the start, while the list and the map are left on, so that choosing a pin has
        // to change all three.
        _signExplain.SetActive(false);
        foreach (var i in new[] { 1, 3 })
        {
            var pin = new SceneObject("pin_" + i);
            pin.Transform.SetParent(_v.S(i).Transform, false);
            // The note has spaces around it to show that the panel trims it.
            pin.AddComponent<Pin>().Info = new ModelInfo { Chinese = "第" + i, English = "Part " + i, Note = " note " + i + " " };
        }
    }

    public void Dispose() => _v.Dispose();

    private XT_TouchContorl Picking => _v.Viewer.Picking;

    /// <summary>A pin of the atlas as picking sees it.</summary>
    private sealed class Pin : Component, ISignIcon
    {
        public ModelInfo? Info { get; set; }
    }

    /// <summary>
    /// Reads the material the renderer holds at the moment, so a part given a material of its own
    /// shows that one's colour.
    /// </summary>
    private Color ColourOf(int i) => _v.S(i).GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    [Fact]
    public void A_chosen_pin_part_turns_magenta_until_another_is_chosen_and_its_texts_fill_the_pin_panel()
    {
        var colour = ColourOf(1);

        Picking.ChooseSignModel(_v.S(1).SceneObject, TouchRotationModel.fingerTouch);

        Assert.Equal(Magenta, ColourOf(1));
        Assert.Equal(colour, _v.Topic.Normal.Color); // the part's own material, not the one it shares
        Assert.Equal(("第1", "Part 1", "note 1"), (_signChinese.Content, _signEnglish.Content, _signNote.Content));
        Assert.True(_signExplain.ActiveSelf);
        Assert.False(_signList.ActiveSelf);
        Assert.False(_miniMap.ActiveSelf);
        Assert.Same(_v.S(1).SceneObject, PublicClass.currentGameobject);

        Picking.ChooseSignModel(_v.S(3).SceneObject, TouchRotationModel.fingerTouch);

        Assert.Equal(colour, ColourOf(1));
        Assert.Equal(Magenta, ColourOf(3));
        // After the call lastGameobject already names the part just chosen, not the one before it.
        Assert.Same(_v.S(3).SceneObject, PublicClass.lastGameobject);
        Assert.Equal("第3", _signChinese.Content);
    }

    [Fact]
    public void A_part_without_a_pin_empties_the_pin_panel_and_says_so()
    {
        Picking.ChooseSignModel(_v.S(2).SceneObject, TouchRotationModel.fingerTouch);

        Assert.Equal(("", "", ""), (_signChinese.Content, _signEnglish.Content, _signNote.Content));
        Assert.Contains(_v.Topic.Harness.Console, c => c.Kind == LogKind.Error && c.Message == "无 PS  数据：" + _v.S(2).Name);
    }

    [Fact]
    public void A_pin_chosen_from_the_list_turns_the_view_to_it_and_the_next_drag_goes_on_from_there()
    {
        var part = _v.S(3).Transform;
        part.Rotation = Euler.ToQuaternion(20, 130, 45);
        // The angles are read back because a rotation can come out as other angles than those it
        // was made from.
        var e = part.EulerAngles;

        Picking.ChooseSignModel(part.SceneObject, TouchRotationModel.signTouch);
        Assert.True(_v.Viewer.Input.isAutoRotation);
        _v.Wait(1.1);

        // Only pitch and yaw of the part are taken over; its roll is dropped. The expected angles
        // go through a quaternion and back so that both sides are written in the same range.
        ViewerScene.Near(Euler.ToAngles(Euler.ToQuaternion(e.X, e.Y, 0)), _v.Rig.Pivot!.EulerAngles, 0.01f);
        var pose = _v.Rig.Pivot.Rotation;
        _v.Script.Drag(_v.Blank, _v.Blank + new Vector2(30, 0), frames: 5);
        _v.Play();
        // The rig keeps its pitch in y with the opposite sign and its yaw in x, so this is the
        // rotation its own numbers describe.
        var expected = Euler.ToQuaternion(-_v.Rig.y, _v.Rig.x, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value. Above
        // 0.9999 the two differ by less than about 1.6 degrees; below 0.999, as in the last check,
        // by more than about 5.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _v.Rig.Pivot.Rotation)) > 0.9999f);
        Assert.Equal(e.Y + 30, _v.Rig.x, 2); // from the pin's yaw, not from the view before the turn
        Assert.True(MathF.Abs(Quaternion.Dot(pose, _v.Rig.Pivot.Rotation)) < 0.999f);
    }

    [Fact]
    public void The_explanation_panel_can_show_a_pin_s_texts()
    {
        Picking.GiveSignInfo(_v.S(1).SceneObject);
        Assert.Equal(("第1(Part 1)", "note 1"), (Picking.Chinese!.Content, Picking.Explain!.Content));
        Assert.True(_v.Viewer.ExplanationPanel.ActiveSelf);

        // A part without a pin empties the texts of the one before and closes the panel.
        Picking.GiveSignInfo(_v.S(2).SceneObject);
        Assert.Equal(("", ""), (Picking.Chinese.Content, Picking.Explain.Content));
        Assert.False(_v.Viewer.ExplanationPanel.ActiveSelf);
    }

    [Fact]
    public void A_whole_view_with_multi_selection_opens_the_explanation_panel()
    {
        // No structure is tapped here, so the panel can open only through reading the view.
        _v.Engine.Multi_Selection = true;
        var view = new PlayerCommand(isRecord: true);

        view.ReadBookMark();

        Assert.True(_v.Viewer.ExplanationPanel.ActiveSelf);
    }
}
