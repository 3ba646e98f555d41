/*
 * Draws the console component through stepped frames and reads the recorded GUI calls back from
 * DebugGui.Current.LastFrame, which holds the latest frame, so each change to the console needs a
 * step before it is checked.
 */
using Kavro.Tests.TestSupport;
using DevConsole = Kavro.Startup.Console;

namespace Kavro.Tests.Startup;

public sealed class ConsoleGuiTests : IDisposable
{
    private readonly SystemHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Shown_console_draws_its_text_in_a_scroll_view_and_hidden_draws_nothing()
    {
        var console = new SceneObject("console").AddComponent<DevConsole>();
        _h.Step();
        console.v2 = new Vector2(0, 35);
        _h.Runtime.Log.Info("hello");
        _h.Step();

        var calls = DebugGui.Current.LastFrame;
        // The order matters as well as the kinds, since the text area must lie between the scroll
        // view's begin and end.
        Assert.Equal(["BeginScrollView", "TextArea", "EndScrollView"], calls.Select(c => c.Kind));
        Assert.Equal((new Vector2(0, 35), 1275f, 400f), (calls[0].Scroll, calls[0].MinWidth, calls[0].MaxHeight));
        Assert.Equal((console.Str, 1180f), (calls[1].Text, calls[1].MinWidth));
        Assert.StartsWith("hello\n", console.Str);

        console.IsShow = false;
        _h.Step();
        Assert.Empty(DebugGui.Current.LastFrame);

        // IsShow is turned back on, so only the inactive scene object can account for the empty
        // frame.
        console.SceneObject.SetActive(false);
        console.IsShow = true;
        _h.Step();
        Assert.Empty(DebugGui.Current.LastFrame);
    }
}
