/*
 * Drives the interactive widgets with simulated mouse and touch input and checks their values,
 * events and layout. Each test builds its widgets on a fresh canvas, steps the runtime before the
 * first gesture, then sends gestures through Pointer and looks at the outcome. The screen is 1280
 * x 720 with y running up, so a widget left at its default position is centred on (640, 360), and
 * the coordinates in the tests follow from that. Programmatic changes are sometimes checked at
 * once and sometimes after a step, and that difference is part of what is tested.
 */
namespace Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock() });

    public void Dispose() => _runtime.Dispose();

    private Canvas NewCanvas(int order = 0) => UiFactory.CreateCanvas("Canvas", sortingOrder: order);

    [Fact]
    public void Tap_on_button_clicks_it_and_not_when_not_interactable()
    {
        var canvas = NewCanvas();
        var obj = UiFactory.CreateButton("Ok", canvas.Transform, "OK", size: new Vector2(200, 100));
        var button = obj.GetComponent<Button>()!;
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        _runtime.Step();

        // The button covers x 540..740 and y 310..410, so the mouse tap and the touch hit it while
        // the tap at (100, 100) misses: two clicks.
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Pointer.TouchTap(_runtime, new Vector2(700, 400));
        Pointer.Tap(_runtime, new Vector2(100, 100));
        Assert.Equal(2, clicks);

        button.Interactable = false;
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.Equal(2, clicks);

        button.Interactable = true;
        // The button itself is interactable again here, so only the group on the same object can
        // stop the click.
        obj.AddComponent<CanvasGroup>().Interactable = false;
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Press_then_release_elsewhere_is_no_click_and_drag_on_a_scroll_view_cancels_it()
    {
        var canvas = NewCanvas();
        var scroll = UiFactory.CreateScrollView("List", canvas.Transform, new Vector2(400, 400), new Vector2(400, 1200));
        scroll.Horizontal = false;
        var item = UiFactory.CreateButton("Item", scroll.Content!.Transform, "item", size: new Vector2(400, 100));
        var irt = item.GetComponent<RectTransform>()!;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0.5f, 1);
        irt.Pivot = new Vector2(0.5f, 1);
        // Anchor and pivot at the top centre hang the item from the top edge of the content, where
        // it is in view before any scrolling.
        irt.AnchoredPosition = Vector2.Zero;
        var clicks = 0;
        item.GetComponent<Button>()!.Clicked.AddListener(() => clicks++);
        _runtime.Step();

        // Item spans y 460..560 on a 720-high screen (view 160..560).
        Pointer.Tap(_runtime, new Vector2(640, 500));
        Assert.Equal(1, clicks);
        // A normalized position of 1 is the top of the content and 0 its bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Gliding is switched off so that the distances below are exact.
        scroll.Inertia = false;
        Pointer.Drag(_runtime, new Vector2(640, 500), new Vector2(640, 700));
        Assert.Equal(1, clicks);
        // The press begins on the item, but the 200 unit move becomes a scroll and no click is
        // added. The content can travel 1200 - 400 = 800, so the position is 1 - 200 / 800 = 0.75.
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3);

        // With inertia the content glides on after the finger lifts.
        scroll.Inertia = true;
        Pointer.Drag(_runtime, new Vector2(640, 300), new Vector2(640, 400));
        // Read after the release frame has been stepped, so any further movement comes from
        // gliding and not from the pointer.
        var atRelease = scroll.Content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        _runtime.Step(10);
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease);

        // The bounds hold: dragging far up stops at the bottom of the content.
        scroll.Inertia = false;
        Pointer.Drag(_runtime, new Vector2(640, 300), new Vector2(640, 1500));
        // The drag asks for 1200 more units, but the content stops at its full travel of 800. The
        // pointer ends above the 720 high screen and the drag still counts.
        Assert.Equal(800f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Topmost_graphic_takes_the_tap_and_groups_or_targets_let_it_through()
    {
        var low = NewCanvas(0);
        var high = NewCanvas(5);
        var below = UiFactory.CreateButton("Below", low.Transform, size: new Vector2(300, 300));
        // The cover lies on the canvas with the higher sorting order, so it takes the tap although
        // it is half transparent and has nothing to click.
        var cover = UiFactory.CreatePanel("Cover", high.Transform, new Color(0, 0, 0, 0.5f));
        var clicks = 0;
        below.GetComponent<Button>()!.Clicked.AddListener(() => clicks++);
        _runtime.Step();

        var es = EventSystem.Current;
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.True(es.IsPointerOverUI());

        cover.GetComponent<Image>()!.RaycastTarget = false;
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.Equal(1, clicks);

        // Made a target again first, so that the group alone is what lets the next tap through.
        cover.GetComponent<Image>()!.RaycastTarget = true;
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.Equal(2, clicks);

        // Outside both: not over the interface.
        high.SceneObject.SetActive(false);
        // With the cover's canvas inactive only the button is left, at x 490..790 and y 210..510,
        // and (5, 5) is outside it.
        _runtime.Input.Feed(i => i.SetMousePosition(new Vector2(5, 5)));
        _runtime.Step();
        Assert.False(es.IsPointerOverUI());
    }

    [Fact]
    public void Tap_below_the_alpha_threshold_passes_through_the_image()
    {
        var canvas = NewCanvas();
        var back = UiFactory.CreateButton("Back", canvas.Transform, size: new Vector2(400, 400));
        var backClicks = 0;
        back.GetComponent<Button>()!.Clicked.AddListener(() => backClicks++);

        // Left half transparent, right half opaque.
        var texture = new Texture(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Columns 0 and 1 get alpha 0.05, below the threshold of 0.1 set further down, and
                // columns 2 and 3 are opaque.
                texture.SetPixel(x, y, new Color(1, 1, 1, x < 2 ? 0.05f : 1f));
            }
        }

        // Created after the back button on the same canvas, so it lies on top of it and would
        // otherwise take both taps.
        var shape = UiFactory.CreateButton("Shape", canvas.Transform, size: new Vector2(200, 200));
        var image = shape.GetComponent<Image>()!;
        image.Sprite = Sprite.Create(texture);
        image.AlphaHitTestMinimumThreshold = 0.1f;
        var shapeClicks = 0;
        shape.GetComponent<Button>()!.Clicked.AddListener(() => shapeClicks++);
        _runtime.Step();

        // The shape spans x 540..740. At 600 the tap is 0.3 of the way across, in the faint half,
        // and reaches the button behind; at 700 it is 0.8 across and hits the shape.
        Pointer.Tap(_runtime, new Vector2(600, 360));
        Assert.Equal((0, 1), (shapeClicks, backClicks));
        Pointer.Tap(_runtime, new Vector2(700, 360));
        Assert.Equal((1, 1), (shapeClicks, backClicks));
    }

    /// <summary>
    /// The value is min + fraction x (max - min), rounded when whole numbers are asked for: 0.26 of
    /// 0..10 is 2.6, which becomes 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 0.26f, 3f)]
    [InlineData(5f, 15f, false, 1f, 15f)]
    public void Drag_moves_a_slider_along_its_track(float min, float max, bool whole, float fraction, float expected)
    {
        var canvas = NewCanvas();
        var slider = UiFactory.CreateSlider("S", canvas.Transform, new Vector2(400, 40));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        slider.ValueChanged.AddListener(changes.Add);
        _runtime.Step();

        // Track spans x 440..840.
        Pointer.Drag(_runtime, new Vector2(450, 360), new Vector2(440 + 400 * fraction, 360));
        Assert.Equal(expected, slider.Value, 3);
        // Earlier moves of the drag may report values of their own, so only the last report is
        // compared.
        Assert.Equal(expected, changes[^1], 3);
        // The fill ends where the value does, after rounding: 3 of 10 puts its right anchor at
        // 0.3.
        Assert.Equal(slider.NormalizedValue, slider.FillRect!.AnchorMax.X, 4);

        // A value set from code is held to the range as well.
        slider.Value = max + 100;
        Assert.Equal(max, slider.Value);
    }

    /// <summary>
    /// The value is how far the handle's centre lies along its free 200 units: 640 gives (640 -
    /// 540) / 200 = 0.5. At 800 the handle stops at its end, which gives 1, and right to left turns
    /// 0 into 1.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.LeftToRight, 540f, 0f)]
    [InlineData(SlideDirection.LeftToRight, 640f, 0.5f)]
    [InlineData(SlideDirection.LeftToRight, 800f, 1f)]
    [InlineData(SlideDirection.RightToLeft, 540f, 1f)]
    public void Pressing_a_scrollbar_centres_its_handle_on_the_pointer(SlideDirection direction, float x, float expected)
    {
        var canvas = NewCanvas();
        // Track spans x 440..840; a handle of half the track leaves 200 px for its centre (540..740).
        var track = UiFactory.CreateImage("Bar", canvas.Transform, new Vector2(400, 40));
        track.RaycastTarget = true;
        var handle = UiFactory.CreateImage("Handle", track.Transform, Vector2.Zero);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.HandleRect = handle.RectTransform;
        bar.Size = 0.5f;
        _runtime.Step();

        Pointer.Tap(_runtime, new Vector2(x, 360));
        Assert.Equal(expected, bar.Value, 3);
        // The handle's near edge in track fractions: the share travelled, counted from the left,
        // times the free half of the track. A value of 0.5 puts the handle at 0.25..0.75.
        var start = (direction == SlideDirection.RightToLeft ? 1 - expected : expected) * 0.5f;
        Assert.Equal(start, handle.RectTransform.AnchorMin.X, 3);
        Assert.Equal(start + 0.5f, handle.RectTransform.AnchorMax.X, 3);
    }

    [Fact]
    public void A_self_hiding_scroll_bar_shows_while_its_content_runs_past_the_view_and_follows_it_in_the_frame_it_changes()
    {
        var canvas = NewCanvas();
        var scroll = UiFactory.CreateScrollView("Text", canvas.Transform, new Vector2(400, 400), new Vector2(400, 300));
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var bar = UiFactory.CreateScrollbar("Bar", scroll.Transform, SlideDirection.BottomToTop, Color.Gray, Color.White);
        scroll.VerticalScrollbar = bar;
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        _runtime.Step();
        Assert.False(bar.SceneObject.ActiveSelf);

        // The content grows past the view without being scrolled: the bar is there when it is laid out, its handle a third of it, at the top.
        scroll.Content!.SizeDelta = new Vector2(400, 1200);
        // Lays out at once without stepping a frame, which shows that the bar appears together
        // with the growth and not one frame later.
        Canvas.ForceUpdateCanvases();
        Assert.True(bar.SceneObject.ActiveSelf);
        // The handle's share is the view over the content, 400 / 1200.
        Assert.Equal(1 / 3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(1f, bar.HandleRect!.AnchorMax.Y, 3);

        // Dragged half way, the bar follows; set, it scrolls the content.
        Pointer.Drag(_runtime, new Vector2(600, 170), new Vector2(600, 570));
        // The content is dragged up by 400 of its 800 units of travel.
        Assert.Equal(0.5f, bar.Value, 3);
        bar.Value = 0;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Just under the view's 400, so nothing is left to scroll and the bar hides again.
        scroll.Content.SizeDelta = new Vector2(400, 399.8f);
        _runtime.Step();
        Assert.False(bar.SceneObject.ActiveSelf);

        // A bar that always shows stays when nothing is hidden.
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        _runtime.Step();
        Assert.True(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Toggles_in_a_group_report_off_before_on_and_keep_one_on()
    {
        var canvas = NewCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = UiFactory.CreateToggle("A", canvas.Transform, "a");
        var b = UiFactory.CreateToggle("B", canvas.Transform, "b");
        b.RectTransform.AnchoredPosition = new Vector2(0, -100);
        a.Group = group;
        // Toggles start on, so this one is switched off before it joins; the group then begins
        // with only the first one on. The listeners are added afterwards and do not record the
        // setup.
        b.IsOn = false;
        b.Group = group;
        var log = new List<string>();
        a.ValueChanged.AddListener(v => log.Add("a " + v));
        b.ValueChanged.AddListener(v => log.Add("b " + v));
        _runtime.Step();

        // The toggle's box is its hit area: 20 wide at its left edge (x 560..580).
        Pointer.Tap(_runtime, new Vector2(570, 260));
        // The one that was on reports first, so no listener hears of two toggles being on at the
        // same time.
        Assert.Equal(["a False", "b True"], log);
        Assert.False(a.Graphic!.Enabled);

        // Tapping the one that is on leaves it on: the group keeps one.
        Pointer.Tap(_runtime, new Vector2(570, 260));
        Assert.True(b.IsOn);
        // The second tap changes nothing and reports nothing either.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Input_field_filters_typing_and_ends_edit_when_deselected()
    {
        var canvas = NewCanvas();
        var field = UiFactory.CreateInputField("Count", canvas.Transform, "number");
        field.ContentType = InputContentType.IntegerNumber;
        var ended = new List<string>();
        field.EditEnded.AddListener(ended.Add);
        _runtime.Step();

        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.True(field.IsFocused);
        field.TypeText("-1a2.5");
        // The letter and the decimal point are dropped one by one while the sign and digits stay,
        // so "-1a2.5" leaves "-125".
        Assert.Equal("-125", field.Text);
        Assert.Equal("-125", field.TextComponent!.Content);
        Assert.False(field.Placeholder!.Enabled);

        // A tap on empty screen takes the focus away, and that ends the edit and reports the text
        // once.
        Pointer.Tap(_runtime, new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(["-125"], ended);
    }

    [Fact]
    public void Dropdown_opens_on_tap_and_an_entry_tap_chooses_it()
    {
        var canvas = NewCanvas();
        var dropdown = UiFactory.CreateDropdown("D", canvas.Transform, ["one", "two", "three"], new Vector2(200, 40));
        var chosen = new List<int>();
        dropdown.ValueChanged.AddListener(chosen.Add);
        _runtime.Step();
        Assert.Equal("one", dropdown.CaptionText!.Content);

        Pointer.Tap(_runtime, new Vector2(640, 360));
        Assert.True(dropdown.IsExpanded);
        // Entries are 40 high under the widget's bottom edge (y 340): "three" spans 220..260.
        Pointer.Tap(_runtime, new Vector2(640, 240));
        // The entries follow downwards from y 340: "one" 300..340, "two" 260..300, "three"
        // 220..260. The tap at 240 therefore picks index 2, and only the final choice is reported.
        Assert.Equal([2], chosen);
        Assert.Equal("three", dropdown.CaptionText.Content);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void Copies_of_a_button_keep_their_own_listeners()
    {
        var canvas = NewCanvas();
        var template = UiFactory.CreateButton("Item", canvas.Transform);
        var first = 0;
        template.GetComponent<Button>()!.Clicked.AddListener(() => first++);
        // The copy takes along the listener the template has at this point; listeners added to the
        // copy later do not reach the template.
        var copy = SceneObject.Instantiate(template, canvas.Transform);
        var second = 0;
        copy.GetComponent<Button>()!.Clicked.AddListener(() => second++);

        template.GetComponent<Button>()!.PerformClick();
        Assert.Equal((1, 0), (first, second));
        copy.GetComponent<Button>()!.PerformClick();
        // Clicking the copy runs the inherited listener and its own, so both counts go up by one.
        Assert.Equal((2, 1), (first, second));
    }
}
