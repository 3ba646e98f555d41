using System.Text;

namespace Kavro.Host.Terminal;

/// <summary>
/// The loading panel as the device would show it, drawn on standard error: one bar per task, a task
/// being what the panel shows under one title (the first-run installation, a download, a merge, a
/// bundle or scene load). A task's first line comes when the panel shows its title; another each
/// time the bar grows by a cell; the bar never moves back within the task, even where the panel's
/// value does. The task ends when the title changes, the panel hides or its scene goes, with a last
/// line "done", or "failed: " and the reason when the panel was told of a failure or an error was
/// logged while the task ran. The panel is looked for only when the active scene changes.
/// </summary>
public sealed class ProgressBar
{
    public const int Cells = 20;

    private readonly ConsoleLog _console;
    private readonly Lock _lock = new();
    private Scene? _scene;
    private ShowProgress? _panel;
    private Task? _task;

    public ProgressBar(ConsoleLog console)
    {
        _console = console;
        console.Logged += (text, level) =>
        {
            if (level == ConsoleLevel.Error)
            {
                lock (_lock)
                {
                    _task?.Problem ??= text;
                }
            }
        };
    }

    /// <summary>Follows the panel of <paramref name="runtime"/>'s active scene after a frame.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (!ReferenceEquals(runtime.ActiveScene, _scene))
        {
            End(_panel);
            _scene = runtime.ActiveScene;
            _panel = SceneObject.FindComponent<ShowProgress>();
        }

        if (_panel.Alive() is not { } panel || panel.canvas_obj.Alive() is not { ActiveInHierarchy: true })
        {
            End(_panel.Alive());
            return;
        }

        var title = (panel.Title?.Content ?? string.Empty).Trim();
        // While the panel follows its caller, the caller's value is the news: the slider catches up a frame later.
        var fraction = Math.Clamp(panel.StartLoad ? panel.current_progress : panel.progressSlider?.Value ?? panel.current_progress, 0f, 1f);
        if (_task is { } running && running.Title != title)
        {
            End(panel);
        }

        if (_task is null)
        {
            lock (_lock)
            {
                _task = new Task(title, fraction);
            }

            _console.Progress(Line(title, fraction, ShowProgress.Percent(fraction)));
            return;
        }

        var task = _task;
        if (CellsOf(fraction) > CellsOf(task.Fraction))
        {
            task.Fraction = fraction;
            _console.Progress(Line(title, fraction, ShowProgress.Percent(fraction)));
        }
    }

    /// <summary>The run is over: a task still shown ends unfinished, at the value it reached.</summary>
    public void Finish()
    {
        if (_task is { } task)
        {
            _task = null;
            _console.Progress(Line(task.Title, task.Fraction, ShowProgress.Percent(task.Fraction) + " unfinished: the run ended"));
        }
    }

    /// <summary>One line of the bar: the title, the filled and empty cells, and what follows them.</summary>
    public static string Line(string title, float fraction, string tail)
    {
        var filled = CellsOf(fraction);
        var line = new StringBuilder();
        if (title.Length > 0)
        {
            line.Append(title).Append(' ');
        }

        line.Append('[').Append('#', filled).Append('.', Cells - filled).Append("] ").Append(tail);
        return line.ToString();
    }

    private static int CellsOf(float fraction) => (int)MathF.Floor(Math.Clamp(fraction, 0f, 1f) * Cells);

    private void End(ShowProgress? panel)
    {
        Task? task;
        lock (_lock)
        {
            (task, _task) = (_task, null);
        }

        if (task is null)
        {
            return;
        }

        var failure = panel?.Failure ?? task.Problem;
        _console.Progress(failure is null ? Line(task.Title, 1f, "done") : Line(task.Title, task.Fraction, "failed: " + failure));
    }

    private sealed class Task(string title, float fraction)
    {
        public string Title { get; } = title;

        public float Fraction { get; set; } = fraction;

        /// <summary>The first error logged while the task ran.</summary>
        public string? Problem { get; set; }
    }
}
