/*
 * Checks the sizes and positions that scaling, anchors, layout groups and text measuring give
 * against figures worked out by hand. The screen is 2160 × 3840, twice the 1080 × 1920 reference
 * some canvases use, so their units double in GetWorldCorners, which gives screen pixels with y
 * upwards. Its corner 0 is the lower left, 1 the upper left and 2 the upper right. Results of
 * layout groups and of a new screen size are read only after Canvas.ForceUpdateCanvases or a step;
 * anchors and text measures are read at once.
 */
namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions
    {
        Clock = new ManualClock(),
        Platform = new PlatformSettings { ScreenWidth = 2160, ScreenHeight = 3840 },
    });

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Scaler_and_anchors_place_rectangles_in_screen_pixels_and_keep_them_across_resizes()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Size);

        var corner = UiFactory.CreateImage("TopRight", canvas.Transform, new Vector2(100, 50));
        var rt = corner.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.One;
        // With anchors and pivot at the upper right, this is the offset between the two upper
        // right corners: 20 and 40 pixels at scale 2. The 200 × 100 pixel image then runs from
        // (1940, 3700) to (2140, 3800).
        rt.AnchoredPosition = new Vector2(-10, -20);
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector3(2160 - 20 - 200, 3840 - 40 - 100, 0), c[0]);
        Assert.Equal(new Vector3(2160 - 20, 3840 - 40, 0), c[2]);

        var bar = UiFactory.CreateImage("Bar", canvas.Transform, Vector2.Zero);
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 0.1f);
        // Between spread anchors SizeDelta is added to the anchored span, so zero leaves exactly
        // that span: the full 1080 across and a tenth of 1920 up.
        bar.RectTransform.SizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(1080, 192), bar.RectTransform.Size);

        // Turning the screen keeps the anchored position against the new corner.
        _runtime.Platform.SetScreenSize(3840, 2160);
        Canvas.ForceUpdateCanvases();
        // The scale follows the width alone, about 3.556; by height it would be 2160 / 1920 =
        // 1.125.
        var scale = 3840 / 1080f;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(-10, -20), rt.AnchoredPosition);
        var topRight = rt.GetWorldCorners()[2];
        Assert.Equal(3840 - 10 * scale, topRight.X, 2);
        Assert.Equal(2160 - 20 * scale, topRight.Y, 2);
    }

    [Fact]
    public void Layout_groups_place_children_and_the_fitter_sizes_to_them()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        var list = UiFactory.CreateObject("List", canvas.Transform);
        list.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 100);
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(10, 10, 5, 5);
        column.Spacing = 4;
        // Without this the children would be stretched to share the list's height, and the line
        // heights checked below would not hold.
        column.ChildForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var texts = Enumerable.Range(0, 3).Select(i => UiFactory.CreateText("T" + i, list.Transform, "line " + i, 20)).ToList();

        var grid = UiFactory.CreateObject("Grid", canvas.Transform);
        grid.GetComponent<RectTransform>()!.SizeDelta = new Vector2(250, 400);
        var cells = grid.AddComponent<GridLayoutGroup>();
        cells.CellSize = new Vector2(100, 50);
        cells.Spacing = new Vector2(10, 10);
        var items = Enumerable.Range(0, 5).Select(i => UiFactory.CreateImage("C" + i, grid.Transform, Vector2.One)).ToList();
        Canvas.ForceUpdateCanvases();

        var lineHeight = 20 * TextMetrics.LineHeight;
        // Padding of 5 above and 5 below, three lines, and two gaps of 4 between them; the initial
        // height of 100 is replaced.
        Assert.Equal(10 + 3 * lineHeight + 2 * 4, list.GetComponent<RectTransform>()!.Height, 3);
        // The width is the list's 300 less 10 of padding on each side.
        Assert.Equal(new Vector2(280, lineHeight), texts[1].RectTransform.Size);
        var listTop = list.GetComponent<RectTransform>()!.GetWorldCorners()[1];
        var secondTop = texts[1].RectTransform.GetWorldCorners()[1];
        // The second line starts below the top padding, one line and one gap. Y points up, so the
        // offset is negative, and the factor 2 turns canvas units into pixels.
        Assert.Equal(new Vector2(10, -(5 + lineHeight + 4)) * 2, new Vector2(secondTop.X - listTop.X, secondTop.Y - listTop.Y));

        // Two columns fit in 250: the fifth cell starts the third row.
        var gridTopLeft = grid.GetComponent<RectTransform>()!.GetWorldCorners()[1];
        var fifth = items[4].RectTransform.GetWorldCorners()[1];
        // Two columns need 210 and three would need 320. Item 4 is therefore in row 2, column 0,
        // at 2 × (50 + 10) = 120 below the top.
        Assert.Equal(new Vector2(0, -120) * 2, new Vector2(fifth.X - gridTopLeft.X, fifth.Y - gridTopLeft.Y));
        Assert.Equal(new Vector2(100, 50), items[4].RectTransform.Size);
    }

    [Fact]
    public void Text_measures_with_the_shipped_fonts_and_tags_take_no_room()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var text = UiFactory.CreateText("T", canvas.Transform, "肱骨", 20);
        // Each of the two characters is as wide as the font size, 20.
        Assert.Equal(40f, text.PreferredWidth, 3);
        text.Content = "ab";
        var ab = text.PreferredWidth;
        Assert.InRange(ab, 18f, 26f);
        text.Content = "肱骨ab";
        Assert.Equal(40 + ab, text.PreferredWidth, 3);
        text.Content = "<color=#ff0000>肱骨</color>\nabab";
        // The tags add no width. Two "ab" measure between 36 and 52, so either line may be the
        // wider one, and the expected width takes the larger.
        Assert.Equal(MathF.Max(40, 2 * ab), text.PreferredWidth, 3);
        Assert.Equal(2 * 20 * TextMetrics.LineHeight, text.PreferredHeight, 3);
    }

    [Fact]
    public void Copies_of_a_template_keep_its_anchored_position_under_any_parent()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var template = SceneObject.CreateTemplate("Row");
        var rt = RectTransform.Of(template);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(100, 30);
        // Set while the template has no parent. The anchors at the upper left make it an offset
        // from that corner of whichever parent a copy gets.
        rt.AnchoredPosition = new Vector2(5, -7);
        var list = UiFactory.CreateObject("List", canvas.Transform);
        list.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 300);

        var copy = SceneObject.Instantiate(template, list.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(5, -7), copy.AnchoredPosition);
        var topLeft = list.GetComponent<RectTransform>()!.GetWorldCorners()[1];
        // This canvas has no reference size and its scale is taken as 1, so the offset is the same
        // in units and in pixels.
        Assert.Equal(new Vector3(topLeft.X + 5 * 1f, topLeft.Y - 7, 0), copy.GetWorldCorners()[1]);
    }

    [Fact]
    public void Layout_runs_when_a_size_or_a_text_changes_and_not_for_a_frame_where_nothing_did()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var list = UiFactory.CreateObject("List", canvas.Transform);
        list.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = UiFactory.CreateText("T", list.Transform, "一行", 20);
        var registry = UiRegistry.Of(_runtime);
        // Two frames let the first layout settle, so the count taken next belongs to a scene at
        // rest.
        _runtime.Step(2);
        var passes = registry.LayoutPasses;

        _runtime.Step(5);
        Assert.Equal(passes, registry.LayoutPasses);

        text.Content = "一行\n两行";
        _runtime.Step();
        // Asks only that the count grew, leaving open how many passes one change takes.
        Assert.True(registry.LayoutPasses > passes);
        // The fitter follows the text to two lines; no padding or spacing is set here to add to
        // them.
        Assert.Equal(2 * 20 * TextMetrics.LineHeight, list.GetComponent<RectTransform>()!.Height, 3);

        // Counted anew, so that the passes the text caused cannot pass for those of the resize.
        passes = registry.LayoutPasses;
        _runtime.Platform.SetScreenSize(400, 300);
        _runtime.Step();
        Assert.True(registry.LayoutPasses > passes);
    }
}
