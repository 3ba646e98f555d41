/*
 * Checks text on two levels: the layout and painting of flat captions, and captions standing in a
 * 3D scene. Flat captions are laid out with TextLayout or painted through UiPainter into a Skia
 * bitmap, and scene captions are read from a captured frame. Where exact pixels would be too
 * strict, the tests count coloured pixels, called ink, in a region. The font folders are shared
 * state, so a test that adds some relies on Dispose to clear them.
 */
using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>
/// Text with the shipped fonts: the same pixels whatever fonts the machine has, control characters
/// laid out and never drawn, one box for a character no font has, layout that measures what is drawn.
/// The host's font folders are process-wide, so the tests that change them run here, one after another.
/// </summary>
public sealed class TextTests : IDisposable
{
    private static readonly string[] s_machineFolders = ["/usr/share/fonts", "/usr/local/share/fonts"];

    /// <summary>
    /// The screen has the same 320 by 80 size as the bitmaps the tests paint into.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions
    {
        Clock = new ManualClock(),
        Platform = new PlatformSettings { ScreenWidth = 320, ScreenHeight = 80 },
    });

    /// <summary>
    /// xUnit creates and disposes one instance for each test case, so added font folders do not
    /// leak into the next one.
    /// </summary>
    public void Dispose()
    {
        FontLibrary.ClearFolders();
        _runtime.Dispose();
    }

    /// <summary>
    /// Paints one white caption on black and returns the raw RGBA bytes.
    /// </summary>
    private byte[] PaintCaption(string caption, int size = 28)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var text = UiFactory.CreateText("Caption", canvas.Transform, caption, size, new Vector2(320, 80));
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        using var bitmap = new SKBitmap(320, 80, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var sk = new SKCanvas(bitmap))
        {
            sk.Clear(SKColors.Black);
            UiPainter.Draw(_runtime, sk, 320, 80);
        }

        // Removes the canvas at once; left in the runtime, it would be painted again under the
        // caption of the next call.
        EngineObject.DestroyImmediate(canvas.SceneObject);
        return bitmap.Bytes;
    }

    /// <summary>
    /// Counts pixels whose green byte, the second of four, is above 128. The captions are white on
    /// black, so one channel is enough.
    /// </summary>
    private static int Ink(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Count(i => rgba[(i * 4) + 1] > 128);

    [Fact]
    public void A_Chinese_caption_draws_the_same_pixels_with_the_machines_fonts_and_without_them()
    {
        const string caption = "相关介绍：肘横纹 Skull";
        // The first picture must be made with no machine folders registered, so the clearing comes
        // before it and the adding after it.
        FontLibrary.ClearFolders();
        var shippedOnly = PaintCaption(caption);
        foreach (var folder in s_machineFolders)
        {
            FontLibrary.AddFolder(folder);
        }

        var withMachine = PaintCaption(caption);
        // Guards against two blank pictures, which would be equal as well.
        Assert.InRange(Ink(shippedOnly), 400, 20000);
        Assert.Equal(shippedOnly, withMachine);
    }

    [Theory]
    [InlineData("肘横纹外侧端\n", "肘横纹外侧端")]
    [InlineData("相关介绍：\r\n肘横纹", "相关介绍：肘横纹")]
    [InlineData("曲\t池\u200b\u0007", "曲池")]
    [InlineData("\r\r\n\u2028A\uFEFF", "A")]
    public void Line_breaks_tabs_and_control_characters_are_laid_out_and_never_drawn(string text, string drawn)
    {
        var layout = TextLayout.Of(text, new TextSettings(null, 20, Color.White));
        Assert.DoesNotContain(layout.Glyphs, g => g.Kind == GlyphKind.Missing);
        Assert.Equal(drawn, string.Concat(layout.Glyphs.Where(g => g.Kind == GlyphKind.Glyph).Select(g => char.ConvertFromUtf32(g.CodePoint))));
        var breaks = text.Replace("\r\n", "\n").Count(c => c is '\n' or '\r' or '\u2028');
        Assert.Equal(breaks + 1, layout.Lines.Count);
    }

    [Fact]
    public void A_tab_moves_to_the_next_stop()
    {
        var layout = TextLayout.Of("a\tb", new TextSettings(null, 10, Color.White));
        // The tab keeps its own entry in Glyphs, so index 2 is the b. Stops are measured in font
        // sizes, hence the factor 10.
        Assert.Equal(TextLayout.TabStop * 10, layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void A_character_outside_every_font_draws_one_box_and_is_logged_once()
    {
        var lines = new List<string>();
        // Attached before the first layout, because the missing character is reported just once
        // and that may happen there.
        _runtime.Log.LineLogged += (m, _) => lines.Add(m);
        const string caption = "骨\U0010FFF0";
        var first = TextLayout.Of(caption, new TextSettings(null, 40, Color.White));
        var again = PaintCaption(caption, 40);
        PaintCaption(caption, 40);

        // The character takes two UTF-16 units in the string but must give one box, not two.
        Assert.Single(first.Glyphs, g => g.Kind == GlyphKind.Missing);
        Assert.Single(lines, l => l.Contains("U+10FFF0", StringComparison.Ordinal));
        // The box adds ink of its own beside the character's.
        Assert.True(Ink(again) > Ink(PaintCaption("骨", 40)) + 20);
    }

    [Fact]
    public void Layout_measures_what_is_drawn()
    {
        // The ink of a left-aligned line ends where its measured width says, within a pixel or two.
        const string caption = "Humerus 肱骨 WWW";
        var width = TextMetrics.Measure(caption, 24).X;
        var canvas = UiFactory.CreateCanvas("Canvas");
        var text = UiFactory.CreateText("Caption", canvas.Transform, caption, 24, new Vector2(320, 80));
        text.Color = Color.White;
        // With wrapping off, the caption stays on one line, like the width measured above.
        text.WrapHorizontally = false;
        using var bitmap = new SKBitmap(320, 80, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var sk = new SKCanvas(bitmap))
        {
            sk.Clear(SKColors.Black);
            UiPainter.Draw(_runtime, sk, 320, 80);
        }

        var right = 0;
        // Finds the last column that holds ink. The threshold of 60 is lower than in Ink so that
        // the soft edge of the last letter counts too.
        for (var x = 0; x < 320; x++)
        {
            for (var y = 0; y < 80; y++)
            {
                if (bitmap.GetPixel(x, y).Green > 60)
                {
                    right = x;
                }
            }
        }

        Assert.InRange(right, width - 3, width + 1);
    }

    [Theory]
    [InlineData("左肱骨外上髁，桡侧腕长伸肌起点。", 100)]
    [InlineData("肘横纹外侧端与肱骨外上髁连线中点", 90)]
    public void Wrapped_Chinese_lines_fit_and_no_line_starts_with_closing_punctuation(string text, float width)
    {
        var layout = TextLayout.Of(text, new TextSettings(null, 20, Color.White, WrapWidth: width));
        // A single line would make the checks on line starts below nearly empty, so the text has
        // to wrap.
        Assert.True(layout.Lines.Count > 1);
        foreach (var line in layout.Lines)
        {
            Assert.InRange(line.Width, 0, width + 0.01f);
            // The cast to char loses nothing, as these texts have no characters beyond 16 bits.
            Assert.DoesNotContain((char)layout.Glyphs[line.First].CodePoint, "，。、；：？！）》」』");
        }

        // One glyph for each character, and the lines share them all out: wrapping neither drops
        // nor repeats any.
        Assert.Equal(text.Length, layout.Lines.Sum(l => l.Count));
    }

    [Fact]
    public void A_name_too_long_for_its_box_ends_in_an_ellipsis_within_it()
    {
        var layout = TextLayout.Of("桡侧腕长伸肌 Extensor carpi radialis longus", new TextSettings(null, 20, Color.White, EllipsisWidth: 150));
        var line = Assert.Single(layout.Lines);
        Assert.True(layout.Cut);
        // The lower bound catches a cut that throws away far more of the name than the width
        // demands.
        Assert.InRange(line.Width, 100, 150);
        Assert.Equal('…', layout.Glyphs[line.First + line.Count - 1].CodePoint);
        // Two characters at size 20 take about 40, far below 150, so a short name must stay whole.
        Assert.False(TextLayout.Of("肱骨", new TextSettings(null, 20, Color.White, EllipsisWidth: 150)).Cut);
    }
}

/// <summary>
/// Draws a green caption in a 3D scene and counts its pixels to see where it stands, what hides it
/// and which way round it reads.
/// </summary>
public sealed class SceneTextTests
{
    // Pixels of the caption's colour in a box of the frame.
    private static int Ink(Texture frame, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = frame.GetPixel(x, y);
                // Asks for strong green with little red and blue, so the grey wall, whose channels
                // are about equal, is not counted.
                n += c.G > 0.8f && c.R < 0.3f && c.B < 0.3f ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>A green caption two units in front of a camera at the origin, facing it, with a grey wall a unit behind or in front of it.</summary>
    private static (Runtime Runtime, SceneText Text, SceneObject Wall) Scene(float wallZ, float turn = 0)
    {
        // The runtime is handed to the caller, who has to dispose it.
        var runtime = TestScenes.NewRuntime(320, 180);
        var camera = TestScenes.AddCamera(Vector3.Zero);
        camera.BackgroundColor = Color.Black;
        // The wall is 0.1 thick and the caption stands at z = 2: at wallZ 3 the wall is behind it,
        // at 1.5 it lies between camera and caption and is large enough to cover it.
        var wall = TestScenes.AddBox("Wall", new Vector3(0, 0, wallZ), new Vector3(4, 4, 0.1f), Color.Gray, collider: false);
        var holder = new SceneObject("Plate");
        holder.Transform.Position = new Vector3(0, 0, 2);
        holder.Transform.EulerAngles = new Vector3(0, turn, 0);
        var text = holder.AddComponent<SceneText>();
        text.Text = "肱骨 Humerus";
        text.Color = Color.Green;
        text.Pivot = TextPivot.Center;
        text.CharacterSize = 2;
        runtime.Step();
        return (runtime, text, wall);
    }

    [Fact]
    public void A_scene_text_is_drawn_where_it_stands_and_hidden_behind_what_is_nearer()
    {
        var (front, _, _) = Scene(wallZ: 3);
        using (front)
        {
            var frame = ScreenCapture.CaptureFrame(front);
            // The window surrounds the image centre at (160, 90), where the caption must be; the
            // strip at the left edge must hold none of it.
            Assert.InRange(Ink(frame, 100, 70, 220, 110), 150, 5000);
            Assert.Equal(0, Ink(frame, 0, 0, 60, 180));
        }

        var (behind, _, _) = Scene(wallZ: 1.5f);
        using (behind)
        {
            Assert.Equal(0, Ink(ScreenCapture.CaptureFrame(behind), 0, 0, 320, 180));
        }
    }

    [Fact]
    public void Seen_from_behind_a_scene_text_reads_the_right_way_round()
    {
        // The same caption turned half round: its picture is mirrored back, so its ink matches the unturned one.
        var (ahead, _, _) = Scene(wallZ: 3);
        var (turned, _, _) = Scene(wallZ: 3, turn: 180);
        using (ahead)
        using (turned)
        {
            var a = ScreenCapture.CaptureFrame(ahead);
            var b = ScreenCapture.CaptureFrame(turned);
            // Left half against left half: the Chinese on the left in both.
            Assert.InRange(Ink(b, 100, 70, 160, 110) - Ink(a, 100, 70, 160, 110), -40, 40);
            // The halves are compared separately, because a mirrored caption has the same total
            // ink and would show just as ink moved from one half to the other.
            Assert.InRange(Ink(b, 160, 70, 220, 110) - Ink(a, 160, 70, 220, 110), -40, 40);
        }
    }
}
