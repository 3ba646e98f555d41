using System.Text;

namespace Kavro.Host;

/// <summary>
/// The loading panel as the device would show it, drawn on standard error: while the panel is
/// shown, a line with its title, a bar and its percentage each time the title changes or the bar
/// grows by a cell (downloads, unpacking, bundle and scene loads). The panel is looked for only
/// when the active scene changes.
/// </summary>
public sealed class ProgressBar(TextWriter error)
{
    public const int Cells = 20;

    private Scene? _scene;
    private ShowProgress? _panel;
    private string? _title;
    private int _cells = -1;

    /// <summary>Draws the panel of <paramref name="runtime"/>'s active scene if it changed since the last frame.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (!ReferenceEquals(runtime.ActiveScene, _scene))
        {
            _scene = runtime.ActiveScene;
            _panel = SceneObject.FindComponent<ShowProgress>();
            _title = null;
            _cells = -1;
        }

        if (_panel.Alive() is not { } panel || panel.canvas_obj.Alive() is not { ActiveInHierarchy: true })
        {
            _title = null;
            _cells = -1;
            return;
        }

        var title = panel.Title?.Content ?? string.Empty;
        var shown = Math.Clamp(panel.progressSlider?.Value ?? panel.current_progress, 0f, 1f);
        var cells = (int)MathF.Floor(shown * Cells);
        if (title == _title && cells == _cells)
        {
            return;
        }

        (_title, _cells) = (title, cells);
        lock (error)
        {
            error.WriteLine(Line(title, shown, panel.progress?.Content));
        }
    }

    /// <summary>One line of the bar: the title, the filled and empty cells, and the percentage the panel shows.</summary>
    public static string Line(string title, float fraction, string? percent)
    {
        var filled = (int)MathF.Floor(Math.Clamp(fraction, 0f, 1f) * Cells);
        var line = new StringBuilder("[progress] ");
        if (title.Length > 0)
        {
            line.Append(title.Trim()).Append(' ');
        }

        line.Append('[').Append('#', filled).Append('.', Cells - filled).Append("] ");
        line.Append(string.IsNullOrEmpty(percent) ? ShowProgress.Percent(fraction) : percent);
        return line.ToString();
    }
}
