/*
 * Checks what the interface looks like by painting it and reading pixels back. Three of the four
 * tests build widgets on a 200 x 100 screen, call Paint for a fresh bitmap and compare single
 * pixels or counts of lit ones. The fourth plays scripted input through the runtime and reads a
 * screen capture instead. Rectangles are worked out in screen units with y running up, while
 * bitmap rows run down, so expected positions have to be flipped for Paint but not for a captured
 * frame.
 */
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class PainterTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions
    {
        Clock = new ManualClock(),
        Platform = new PlatformSettings { ScreenWidth = 200, ScreenHeight = 100 },
    });

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Draws the current interface without stepping a frame first, so a test sees its latest
    /// changes straight away. The caller owns the returned bitmap and disposes it.
    /// </summary>
    private SKBitmap Paint()
    {
        var bitmap = new SKBitmap(200, 100, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        // The opaque black ground is what the tests expect wherever no widget is drawn.
        canvas.Clear(SKColors.Black);
        UiPainter.Draw(_runtime, canvas, 200, 100);
        return bitmap;
    }

    [Fact]
    public void Panels_fills_groups_masks_and_text_land_where_their_rectangles_are()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var left = UiFactory.CreatePanel("Left", canvas.Transform, Color.Red);
        // Halving the right anchor leaves the panel x 0..100, so column 20 is red and column 150
        // stays black.
        left.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 1);
        // Full green is the colour Skia names Lime; its own Green is darker.
        var bar = UiFactory.CreateImage("Bar", canvas.Transform, new Vector2(80, 20), Color.Green);
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(1, 0);
        // With anchor and pivot both at the bottom right corner, a zero position puts the bar at x
        // 120..200, y 0..20. A fill of 0.5 then ends at x 160, between the two sampled columns 130
        // and 190.
        bar.RectTransform.Pivot = new Vector2(1, 0);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        var label = UiFactory.CreateText("Label", canvas.Transform, "WWWW", 20, new Vector2(80, 30));
        // The anchor point is (150, 75), so the 80 x 30 label spans x 110..190 and y 60..90, which
        // is rows 10..40 of the bitmap.
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.75f, 0.75f);
        label.Color = Color.White;
        var faded = UiFactory.CreateImage("Faded", left.Transform, new Vector2(20, 20), Color.Blue);
        // The left panel's middle is (50, 50); 30 lower gives (50, 20), which is row 80. At half
        // alpha both blue and the red beneath come to about 255 / 2 = 128, hence the range
        // 120..135.
        faded.RectTransform.AnchoredPosition = new Vector2(0, -30);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        using var bitmap = Paint();
        // Skia rows run top-down: screen y 50 is row 49.
        Assert.Equal(SKColors.Red, bitmap.GetPixel(20, 50));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(150, 50));
        // The bar spans x 120..200 at the bottom; half of it is filled from the left.
        Assert.Equal(SKColors.Lime, bitmap.GetPixel(130, 95));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(190, 95));
        // Half a blue over red.
        var mixed = bitmap.GetPixel(50, 80);
        Assert.InRange(mixed.Blue, 120, 135);
        Assert.InRange(mixed.Red, 120, 135);
        // Some letters are drawn in the label's box (x 110..190, rows 10..40).
        var lit = 0;
        for (var y = 10; y < 40; y++)
        {
            for (var x = 110; x < 190; x++)
            {
                lit += bitmap.GetPixel(x, y).Red > 200 ? 1 : 0;
            }
        }

        // The box holds 80 x 30 = 2400 pixels, so the upper bound rules out a solid white block
        // and the lower one an empty label.
        Assert.InRange(lit, 30, 2000);
    }

    /// <summary>
    /// The 20 x 20 picture in a 160 x 60 box either stretches to all of it or grows by the smaller
    /// factor, min(160 / 20, 60 / 20) = 3, to 60 x 60.
    /// </summary>
    [Theory]
    [InlineData(false, 160, 60)]
    [InlineData(true, 60, 60)]
    public void A_picture_that_keeps_its_shape_is_drawn_as_large_as_its_box_holds_it(bool preserveAspect, int drawnWidth, int drawnHeight)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var picture = UiFactory.CreateImage("Picture", canvas.Transform, new Vector2(160, 60), Color.White);
        var square = new Texture(20, 20);
        square.Fill(Color.White);
        picture.Sprite = Sprite.Create(square);
        picture.PreserveAspect = preserveAspect;

        using var bitmap = Paint();
        var lit = 0;
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                // Only pure white counts, so blended edge pixels drop out; the range below allows
                // two pixels either way on each side, for 60 x 60 from 58 x 58 = 3364 to 62 x 62 =
                // 3844.
                lit += bitmap.GetPixel(x, y) == SKColors.White ? 1 : 0;
            }
        }

        // The box lies at the screen's middle, x 20..180, y 20..80; the square picture keeps to its middle.
        Assert.InRange(lit, (drawnWidth - 2) * (drawnHeight - 2), (drawnWidth + 2) * (drawnHeight + 2));
        Assert.Equal(SKColors.White, bitmap.GetPixel(100, 50));
        // Column 40 is inside the box but left of the centred square, which spans x 70..130, so it
        // tells the two cases apart.
        Assert.Equal(preserveAspect ? SKColors.Black : SKColors.White, bitmap.GetPixel(40, 50));
    }

    [Fact]
    public void Inactive_toggle_marks_and_masked_content_are_not_drawn()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var scroll = UiFactory.CreateScrollView("List", canvas.Transform, new Vector2(100, 40), new Vector2(100, 200));
        // The list's own background is made invisible so that white inside it can only come from
        // the item.
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        var item = UiFactory.CreateImage("Item", scroll.Content!.Transform, new Vector2(100, 200), Color.White);
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0, 1);
        item.RectTransform.Pivot = new Vector2(0, 1);
        item.RectTransform.AnchoredPosition = Vector2.Zero;
        var toggle = UiFactory.CreateToggle("T", canvas.Transform);
        toggle.RectTransform.AnchoredPosition = new Vector2(0, -40);
        toggle.IsOn = false;

        using var bitmap = Paint();
        // The list covers rows 30..70; its 200-high item is clipped to that.
        Assert.Equal(SKColors.White, bitmap.GetPixel(100, 50));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(100, 20));
        // The toggle's box (x 20..40, rows 80..100) is white; its mark, off, is not drawn.
        Assert.Equal(SKColors.White, bitmap.GetPixel(23, 90));
        Assert.Equal(SKColors.White, bitmap.GetPixel(30, 90));
        // Column 30 is the middle of the box, where the mark sits. The second paint goes to a new
        // bitmap, so the difference comes from the switch alone.
        toggle.IsOn = true;
        using var on = Paint();
        Assert.NotEqual(SKColors.White, on.GetPixel(30, 90));
    }

    [Fact]
    public void Scripted_taps_and_drags_work_the_screen_and_captures_show_it_over_the_3D_image()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = Color.Black;
        var canvas = UiFactory.CreateCanvas("Canvas");
        // Centred on (100 - 50, 50), the button covers x 20..80 and y 30..70, which holds the tap
        // at (50, 50).
        var button = UiFactory.CreateButton("Go", canvas.Transform, "Go", size: new Vector2(60, 40));
        button.GetComponent<Image>()!.Color = Color.Blue;
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-50, 0);
        var slider = UiFactory.CreateSlider("S", canvas.Transform, new Vector2(80, 20));
        slider.RectTransform.AnchoredPosition = new Vector2(50, -30);
        var clicks = 0;
        button.GetComponent<Button>()!.Clicked.AddListener(() => clicks++);
        var script = new InputScript(_runtime.Input);
        _runtime.Step();

        script.Tap(new Vector2(50, 50));
        script.Drag(new Vector2(112, 20), new Vector2(180, 20), frames: 4);
        // The script only queues input; stepping exactly as many frames as it queued plays both
        // gestures to their end.
        _runtime.Step(script.QueuedFrames);
        Assert.Equal(1, clicks);
        // The value follows the pointer along the whole track, x 110..190: (180 - 110) / 80 =
        // 0.875.
        Assert.Equal(0.875f, slider.Value, 3);
        Assert.False(EventSystem.Current.IsPointerOverUI());

        // Pixels of a captured frame are addressed like the screen, with y running up, so no row
        // is flipped here.
        var frame = ScreenCapture.CaptureFrame(_runtime);
        Assert.Equal((200, 100), (frame.Width, frame.Height));
        Assert.Equal(Color.Blue, frame.GetPixel(35, 50));
        Assert.Equal(Color.Black, frame.GetPixel(5, 5));
        // The slider's fill reaches seven eighths of its track (x 110..190, y 10..30), under the handle,
        // whose middle runs from x 120 to 180 so that it stays within the slider: at x 162.5..182.5.
        Assert.Equal(new Color(0.3f, 0.6f, 1f), frame.GetPixel(155, 20), new ColorTolerance());
        Assert.Equal(Color.White, frame.GetPixel(175, 12), new ColorTolerance());
        Assert.NotEqual(Color.White, frame.GetPixel(186, 12));
    }

    [Fact]
    public void Rich_text_draws_its_runs_in_their_colours_and_breaks_its_lines()
    {
        var layout = TextLayout.Of("a<b>b</b>\n<size=30><color=red>c</color></size>", new TextSettings(null, 10, Color.White, Rich: true));
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal([('a', false), ('b', true)], layout.Glyphs.Take(2).Select(g => ((char)g.CodePoint, g.Face!.IsBold)));
        // A line holds the index of its first glyph in the layout's shared glyph list. Tags and
        // the line break are not expected among the glyphs of the text shown.
        var c = layout.Glyphs[layout.Lines[1].First];
        Assert.Equal(('c', 30f, Color.Red), ((char)c.CodePoint, c.Size, c.Color));
        // The line's height follows its largest run, size 30, and not the default size 10 from the
        // settings.
        Assert.Equal(30 * TextLayout.LineHeight, layout.Lines[1].Height, 3);
        // No two of the words fit side by side within 30 units at size 10, so each takes its own
        // line.
        Assert.Equal(3, TextLayout.Of("aaaa bbbb cccc", new TextSettings(null, 10, Color.White, WrapWidth: 30)).Lines.Count);

        var canvas = UiFactory.CreateCanvas("Canvas");
        var label = UiFactory.CreateText("Label", canvas.Transform, "<color=#00ff00>MM</color>MM", 30, new Vector2(200, 100));
        label.Color = Color.White;
        using var bitmap = Paint();
        int green = 0, white = 0;
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // Red separates the two: tagged letters have almost none, while the untagged ones
                // take the label's white. Dim edge pixels count for neither.
                green += p is { Green: > 200, Red: < 60 } ? 1 : 0;
                white += p is { Green: > 200, Red: > 200 } ? 1 : 0;
            }
        }

        Assert.InRange(green, 20, 5000);
        Assert.InRange(white, 20, 5000);
    }

    /// <summary>
    /// Compares colours channel by channel with a little slack, since a value such as 0.3 does not
    /// survive rounding to eight bits exactly: one step there is about 0.004.
    /// </summary>
    private sealed class ColorTolerance : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            Math.Abs(a.R - b.R) < 0.01f && Math.Abs(a.G - b.G) < 0.01f && Math.Abs(a.B - b.B) < 0.01f && Math.Abs(a.A - b.A) < 0.01f;

        /// <summary>
        /// Colours that count as equal must share a hash, and nearness cannot be hashed, so one
        /// value serves for all.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
