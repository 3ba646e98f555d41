namespace Kavro.Tests.Atlases;

/// <summary>
/// Where a point's label goes, on a screen of 1000 × 800 whose free view is its middle: a 100 × 40
/// label beside a point at (500, 400), 10 pixels away, kept a gap off the panel and off the body's boxes.
/// </summary>
public sealed class PointLabelPlaceTests
{
    private static readonly Vector2 s_point = new(500, 400);
    private static readonly Vector2 s_size = new(100, 40);
    private static readonly Rect s_free = new(100, 100, 800, 600);

    public static TheoryData<string, Rect?, Rect[], Vector2> Cases => new()
    {
        // what is around the point, the panel, the body's boxes -> the label's lower-left corner
        { "nothing near: to the right", null, [], new(510, 380) },
        { "the arm on the right: to the left", null, [new(505, 300, 40, 200)], new(390, 380) },
        { "the panel on the right, the arm across: above, clear of the arm", new(600, 100, 300, 600), [new(300, 370, 190, 60)], new(450, 430) },
        { "the panel where the right place would end: to the left, not edge to edge with it", new(610, 100, 290, 600), [], new(390, 380) },
        { "a bone within the first gap, the arm on the left: a gap farther right", null, [new(512, 300, 6, 200), new(300, 380, 195, 40)], new(520, 380) },
        { "body everywhere: the place covering least", null, [new(100, 100, 800, 600), new(500, 100, 400, 600)], new(390, 380) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_label_stands_beside_its_point_off_the_panel_and_the_body(string around, Rect? panel, Rect[] body, Vector2 corner)
    {
        var box = PointLabelPlace.Beside(s_point, s_size, 10, s_free, panel, body);

        Assert.True(Vector2.Distance(corner, box.Min) < 0.01f, $"{around}: the label is at {box.Min}");
        Assert.Equal(s_size, box.Size);
    }

    [Fact]
    public void A_point_at_the_edge_of_the_free_view_keeps_its_label_inside_it()
    {
        var box = PointLabelPlace.Beside(new Vector2(105, 105), new Vector2(900, 700), 10, s_free, null, []);

        Assert.Equal(s_free.Min, box.Min);
    }
}
