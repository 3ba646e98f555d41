/*
 * Checks the ShowProgress loading panel frame by frame, comparing its label, slider, visibility
 * and StartLoad flag after each action. Panel builds the widgets by hand and wires them to the
 * component, then the tests set current_progress and step the harness to let the panel copy it
 * across. xUnit creates the class anew for each test, so no harness or panel state carries over.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

public sealed class ShowProgressTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The component sits on the canvas and only the child root is hidden, so hiding the panel
    /// leaves the component's own object active. The root starts hidden, so a test that finds it
    /// shown knows Set_Progress did it.
    /// </summary>
    private ShowProgress Panel(bool withTitle = true)
    {
        var canvas = UiFactory.CreateCanvas("LoadingCanvas");
        var root = UiFactory.CreatePanel("Panel", canvas.Transform, new Color(0, 0, 0, 0.6f));
        var panel = canvas.SceneObject.AddComponent<ShowProgress>();
        panel.canvas_obj = root;
        panel.Title = withTitle ? UiFactory.CreateText("Title", root.Transform, string.Empty) : null;
        panel.progress = UiFactory.CreateText("Percent", root.Transform, string.Empty);
        panel.progressSlider = UiFactory.CreateSlider("Slider", root.Transform);
        root.SetActive(false);
        _h.Step();
        return panel;
    }

    [Fact]
    public void Follows_the_value_each_frame_until_099_and_starts_again_from_0()
    {
        var panel = Panel();
        panel.Set_Progress("模型正在加载中...", null);
        Assert.True(panel.canvas_obj!.ActiveSelf);
        Assert.Equal("模型正在加载中...", panel.Title!.Content);

        panel.current_progress = 0.456f;
        // Assigning current_progress touches no widget; the label changes only on the next frame,
        // where 0.456 rounds to 46%.
        Assert.Equal(string.Empty, panel.progress!.Content);
        _h.Step();
        Assert.Equal(("46%", 0.456f), (panel.progress.Content, panel.progressSlider!.Value));

        // Beyond 1 the text says so while the slider stops at its end, and following stops.
        panel.current_progress = 1.5f;
        _h.Step();
        Assert.Equal(("150%", 1f, false), (panel.progress.Content, panel.progressSlider.Value, panel.StartLoad));
        panel.current_progress = 0.3f;
        _h.Step();
        Assert.Equal("150%", panel.progress.Content);

        // Writes both widgets at once, without a step, and leaves following off.
        panel.SetProgressValue(0.5f);
        Assert.Equal(("50%", 0.5f, false), (panel.progress.Content, panel.progressSlider.Value, panel.StartLoad));

        // Following resumes from zero: the 0.3 assigned earlier does not reappear as 30%.
        panel.Set_Progress("加载场景... ", null);
        _h.Step();
        Assert.Equal(("0%", "加载场景... ", true), (panel.progress.Content, panel.Title.Content, panel.StartLoad));
        // Past 0.99 the frame still writes the value, rounded to 100%, before following ends.
        panel.current_progress = 0.995f;
        _h.Step();
        Assert.Equal(("100%", false), (panel.progress.Content, panel.StartLoad));
    }

    [Fact]
    public void Stop_hides_and_resets_close_only_hides_and_no_title_widget_is_fine()
    {
        var panel = Panel(withTitle: false);
        // The callback throws, so a direct call from CloseProgress or StopLoad would fail the
        // test.
        panel.Set_Progress("title", () => throw new InvalidOperationException("never called"));
        Assert.True(panel.StartLoad);
        panel.current_progress = 0.7f;
        _h.Step();
        Assert.Equal("70%", panel.progress!.Content);

        panel.CloseProgress();
        Assert.Equal((false, true, "70%"), (panel.canvas_obj!.ActiveSelf, panel.StartLoad, panel.progress.Content));

        panel.StopLoad();
        Assert.Equal((false, false, "0%", 0f), (panel.canvas_obj.ActiveSelf, panel.StartLoad, panel.progress.Content, panel.progressSlider!.Value));
        Assert.Contains((LogKind.Log, "stop----------------------"), _h.Console);
    }

    [Fact]
    public void No_progress_keeps_the_widgets_still()
    {
        var panel = Panel();
        panel.no_progress = true;
        panel.Set_Progress("t", null);
        panel.current_progress = 0.5f;
        // Had the panel followed, these frames would show 50% and 0.5.
        _h.Step(3);
        Assert.Equal((string.Empty, 0f), (panel.progress!.Content, panel.progressSlider!.Value));
    }
}
