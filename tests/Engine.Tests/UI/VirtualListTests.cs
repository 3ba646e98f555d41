/*
 * Checks that a long list is shown through a small set of reused rows. List builds the scroll
 * view, counts how many rows are made and records which item each click picks; the tests then
 * scroll, tap or change the count and read back what Shown reports. Changes made directly to the
 * list are followed by a step before they are checked.
 */
namespace Engine.Tests.UI;

public sealed class VirtualListTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions
    {
        Clock = new ManualClock(),
        Platform = new PlatformSettings { ScreenWidth = 400, ScreenHeight = 600 },
    });

    public void Dispose() => _runtime.Dispose();

    /// <summary>A 300 x 400 list of rows 40 high in the middle of the screen (x 50..350, y 100..500), each row a button showing its item.</summary>
    private (VirtualList List, List<int> Clicked, Func<int> Made) List(int count)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var scroll = UiFactory.CreateScrollView("Results", canvas.Transform, new Vector2(300, 400), Vector2.Zero);
        scroll.Horizontal = false;
        // Without gliding, a drag moves the content by exactly the pointer's distance.
        scroll.Inertia = false;
        var content = scroll.Content!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var list = scroll.SceneObject.AddComponent<VirtualList>();
        list.RowHeight = 40;
        var clicked = new List<int>();
        var made = 0;
        list.CreateRow = parent =>
        {
            made++;
            var row = UiFactory.CreateButton("Row", parent, string.Empty, 20);
            // The index is looked up at the click, because a row shows other items as the list
            // scrolls.
            row.GetComponent<Button>()!.Clicked.AddListener(() => clicked.Add(list.IndexOf(row)));
            return row;
        };
        list.BindRow = (row, index) => row.GetComponentInChildren<Text>()!.Content = "结构 " + index;
        list.SetCount(count);
        _runtime.Step();
        // The count is handed out as a function so that tests read its current value, not the one
        // at this moment.
        return (list, clicked, () => made);
    }

    /// <summary>
    /// Lists the active rows from top to bottom; y runs up, so the highest comes first.
    /// </summary>
    private static List<string> Shown(VirtualList list) =>
        [.. list.Rows.Where(r => r.ActiveSelf).OrderByDescending(r => r.GetComponent<RectTransform>()!.ScreenRect.Y).Select(r => r.GetComponentInChildren<Text>()!.Content)];

    [Fact]
    public void A_list_of_3000_rows_makes_only_its_window_and_scrolled_to_its_end_shows_and_picks_the_last_rows()
    {
        var (list, clicked, made) = List(3000);
        // The 400 high view holds 400 / 40 = 10 rows, and one more covers a partly scrolled
        // position.
        Assert.Equal(11, made());
        Assert.Equal(["结构 0", "结构 1", "结构 2"], Shown(list).Take(3));
        // Row 1 spans y 420..460, so 440 hits its middle.
        Pointer.Tap(_runtime, new Vector2(200, 500 - 60));
        Assert.Equal([1], clicked);

        // Dragged, and then set to the end: the same rows show other items.
        Pointer.Drag(_runtime, new Vector2(200, 200), new Vector2(200, 400), 10);
        // Dragging up by 200 passes 200 / 40 = 5 rows.
        Assert.Equal(5, list.FirstVisible);
        list.SceneObject.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0;
        _runtime.Step();
        Assert.Equal(11, made());
        // The content can scroll 3000 x 40 - 400 = 119600, and 119600 / 40 = 2990. Ten items
        // remain from there, so the eleventh row is hidden.
        Assert.Equal(2990, list.FirstVisible);
        Assert.Equal("结构 2999", Shown(list)[^1]);
        Assert.Equal(10, Shown(list).Count);

        // The last row lies at the bottom of the view (y 100..140).
        Pointer.Tap(_runtime, new Vector2(200, 120));
        Pointer.Tap(_runtime, new Vector2(200, 160));
        Assert.Equal([1, 2999, 2998], clicked);
    }

    [Fact]
    public void A_shorter_list_hides_the_rows_it_no_longer_needs_and_a_new_count_starts_at_the_top()
    {
        var (list, _, made) = List(3000);
        list.ScrollTo(1500);
        _runtime.Step();
        Assert.Equal(1500, list.FirstVisible);

        list.SetCount(3);
        _runtime.Step();
        Assert.Equal(["结构 0", "结构 1", "结构 2"], Shown(list));
        Assert.Equal(0, list.FirstVisible);
        list.SetCount(0);
        _runtime.Step();
        Assert.Empty(Shown(list));
        // Shrinking the list only hides rows; none is made anew.
        Assert.Equal(11, made());
    }
}
