using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// The layout check's reading of contrast: a text against its panel laid over the camera's
/// background, a translucent panel mixed with what is under it, large text held to the lower bar.
/// </summary>
public sealed class TextContrastCheckTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<string, string, float, string, int, bool> Cases() => new()
    {
        // The loading panel as it was: dark grey on its cover over the launcher's navy.
        { "#304C78", "#000000", 0.6f, "#323232", 28, false },
        { "#304C78", "#000000", 0.6f, "#FFFFFF", 28, true },
        // A cover of 60 % black keeps white text readable over white; one of 20 % does not.
        { "#FFFFFF", "#000000", 0.6f, "#FFFFFF", 16, true },
        { "#FFFFFF", "#000000", 0.2f, "#FFFFFF", 16, false },
        // No panel at all: the text stands on the camera's background.
        { "#304C78", "#000000", 0f, "#323232", 16, false },
        // About 3.9:1 reads in large letters only.
        { "#FFFFFF", "#61879C", 1f, "#FFFFFF", 16, false },
        { "#FFFFFF", "#61879C", 1f, "#FFFFFF", 30, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_reads_when_it_stands_out_from_its_panel_over_the_view(string background, string panel, float panelAlpha, string ink, int size, bool reads)
    {
        Colour(background, out var back);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Clear = CameraClear.Color;
        camera.BackgroundColor = back;
        var canvas = UiFactory.CreateCanvas("Canvas");
        Colour(panel, out var face);
        var cover = UiFactory.CreatePanel("Cover", canvas.Transform, face with { A = panelAlpha });
        Colour(ink, out var letters);
        var text = UiFactory.CreateText("Words", cover.Transform, "正在加载 Loading", size, new Vector2(400, 60));
        text.Color = letters;
        _h.Step();

        var faults = ScreenLayoutCheck.ContrastFaults(_h.Runtime);

        Assert.True(faults.Count == (reads ? 0 : 1), ScreenLayoutCheck.Describe(faults));
    }

    [Fact]
    public void The_label_of_a_control_switched_off_may_be_faint()
    {
        new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = Color.White;
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton("Off", canvas.Transform, "关闭", 20, new Vector2(160, 60));
        button.GetComponentInChildren<Text>()!.Color = new Color(0.8f, 0.8f, 0.8f);
        _h.Step();
        Assert.Single(ScreenLayoutCheck.ContrastFaults(_h.Runtime));

        button.GetComponent<Button>()!.Interactable = false;
        Assert.Empty(ScreenLayoutCheck.ContrastFaults(_h.Runtime));
    }

    private static void Colour(string hex, out Color colour) => Assert.True(Color.TryParseHex(hex, out colour), hex);
}
