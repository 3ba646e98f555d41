using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kavro.Host.Terminal;

/// <summary>How much of the log standard error shows.</summary>
public enum Verbosity
{
    /// <summary>Warnings and errors only: no information, no progress.</summary>
    Quiet,

    /// <summary>Information, warnings, errors and the progress bar.</summary>
    Normal,

    /// <summary>Everything, debug lines included.</summary>
    Verbose,
}

public enum ConsoleLevel
{
    /// <summary>A line that carries no words: a bare number, vector or path, a rule of dashes.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The system's log as a developer reads it on standard error: each line with its level and the
/// frame and frame time it was logged in, rich-text markup taken out. Unless verbose, a run of
/// identical lines within a frame becomes one line with their count, and a run of three or more
/// lines within a frame that differ only in their last word (one line per structure, say) becomes
/// one line that names the first and the last. The exchange with the host is what a host developer
/// reads, so its lines (<see cref="IsHostExchange"/>) are never folded. The log file is the system's
/// and is not touched here: it keeps every line as it was logged. Safe to call from any thread.
/// </summary>
public sealed partial class ConsoleLog(TextWriter error, Verbosity verbosity, Func<(int Frame, float Time)> stamp)
{
    /// <summary>The fewest lines that differ in their last word and are folded; two are clearer as they are.</summary>
    public const int AlikeRunLength = 3;

    private readonly Lock _lock = new();
    private Run? _pending;

    public Verbosity Verbosity { get; } = verbosity;

    /// <summary>Raised for every line the system logs, shown or not, with its level (the progress bar listens).</summary>
    public event Action<string, ConsoleLevel>? Logged;

    /// <summary>A line of the system's log.</summary>
    public void System(string message, LogKind kind)
    {
        var text = StripRichText(message).TrimEnd();
        if (text.Length == 0)
        {
            return;
        }

        var level = kind switch
        {
            LogKind.Error or LogKind.Exception or LogKind.Assert => ConsoleLevel.Error,
            LogKind.Warning => ConsoleLevel.Warning,
            _ => IsDebug(text) ? ConsoleLevel.Debug : ConsoleLevel.Info,
        };
        Logged?.Invoke(text, level);
        Add(level, text);
    }

    /// <summary>A line of the command's own (a picture saved, the sample package written), at information level.</summary>
    public void Say(string text) => Add(ConsoleLevel.Info, text);

    /// <summary>A line of the command's own that warns (a gallery save that failed): shown with --quiet too.</summary>
    public void Warn(string text) => Add(ConsoleLevel.Warning, text);

    /// <summary>A message of the command itself (a bad line, a wait that ran out): shown whatever the verbosity, as it is.</summary>
    public void Report(string text)
    {
        lock (_lock)
        {
            FlushPending();
            error.WriteLine(TextForLog.Printable(text));
        }
    }

    /// <summary>A progress line: shown unless quiet, with the stamp of the frame.</summary>
    public void Progress(string text)
    {
        if (Verbosity == Verbosity.Quiet)
        {
            return;
        }

        lock (_lock)
        {
            FlushPending();
            var (frame, time) = stamp();
            error.WriteLine(Stamp("progress", frame, time) + TextForLog.Printable(text));
        }
    }

    /// <summary>The frame has ended: a run of lines waiting to be folded is written.</summary>
    public void EndFrame()
    {
        lock (_lock)
        {
            FlushPending();
        }
    }

    public bool Shows(ConsoleLevel level) => Verbosity switch
    {
        Verbosity.Quiet => level >= ConsoleLevel.Warning,
        Verbosity.Normal => level >= ConsoleLevel.Info,
        _ => true,
    };

    /// <summary>
    /// Whether a line of information level is a debug line: it holds no letter (a number, a vector,
    /// a rule of dashes), or it is a single word that holds a path.
    /// </summary>
    public static bool IsDebug(string text)
    {
        if (!text.Any(char.IsLetter))
        {
            return true;
        }

        return text.Contains('/', StringComparison.Ordinal) && !text.Any(char.IsWhiteSpace);
    }

    /// <summary>
    /// Whether a line tells of the exchange with the host: a host command as it arrives and its data,
    /// the answer to a notification, what the system asked of the host.
    /// </summary>
    public static bool IsHostExchange(string text) =>
        text.StartsWith(HostMessageManager.CommandLogText, StringComparison.Ordinal)
        || text.StartsWith(HostMessageManager.CommandDataLogText, StringComparison.Ordinal)
        || text.StartsWith(HostMessageManager.AnswerLogText.TrimEnd(), StringComparison.Ordinal)
        || text.StartsWith(HostLinePrefix, StringComparison.Ordinal);

    /// <summary>The stand-in's own lines (what the system asked of the host) begin so.</summary>
    public const string HostLinePrefix = "host: ";

    /// <summary>The text without rich-text markup: colour, size, bold, italic, material and quad tags.</summary>
    public static string StripRichText(string text) => text.Contains('<', StringComparison.Ordinal) ? RichTextTag().Replace(text, string.Empty) : text;

    [GeneratedRegex(@"</?(?:color|size|b|i|material|quad)(?:=[^<>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex RichTextTag();

    // Every line is written with what is not text escaped: the command's own lines name paths and
    // script words, the system's may hold names read from damaged files.
    private void Add(ConsoleLevel level, string text)
    {
        if (!Shows(level))
        {
            return;
        }

        text = TextForLog.Printable(text);

        var (frame, time) = stamp();
        lock (_lock)
        {
            if (Verbosity == Verbosity.Verbose || IsHostExchange(text))
            {
                FlushPending();
                Write(Stamp(LevelName(level), frame, time), text);
                return;
            }

            if (_pending is { } run && run.Level == level && run.Frame == frame && run.Take(text))
            {
                return;
            }

            FlushPending();
            _pending = new Run(level, frame, time, text);
        }
    }

    private void FlushPending()
    {
        if (_pending is not { } run)
        {
            return;
        }

        _pending = null;
        var prefix = Stamp(LevelName(run.Level), run.Frame, run.Time);
        if (run.Count == 1)
        {
            Write(prefix, run.First);
        }
        else if (!run.Alike)
        {
            Write(prefix, $"{run.First} (×{run.Count})");
        }
        else if (run.Count < AlikeRunLength)
        {
            Write(prefix, run.First);
            Write(prefix, run.Last);
        }
        else
        {
            Write(prefix, $"{run.First} … {LastWord(run.Last)} ({run.Count} lines alike)");
        }
    }

    // Lines after the first of a text that holds line breaks are indented under it.
    private void Write(string prefix, string text)
    {
        var line = new StringBuilder(prefix);
        var first = true;
        foreach (var part in text.Split('\n'))
        {
            if (!first)
            {
                line.Append('\n').Append("    ");
            }

            line.Append(part.TrimEnd('\r'));
            first = false;
        }

        error.WriteLine(line.ToString());
    }

    private static string Stamp(string level, int frame, float time) =>
        string.Create(CultureInfo.InvariantCulture, $"[{level,-5} f{frame} {time:0.000}s] ");

    private static string LevelName(ConsoleLevel level) => level switch
    {
        ConsoleLevel.Debug => "debug",
        ConsoleLevel.Info => "info",
        ConsoleLevel.Warning => "warn",
        _ => "error",
    };

    private static string LastWord(string text) => text[(text.LastIndexOf(' ') + 1)..];

    // A run of lines of one level and frame: identical ones, or ones alike but for their last word.
    private sealed class Run(ConsoleLevel level, int frame, float time, string first)
    {
        public ConsoleLevel Level { get; } = level;

        public int Frame { get; } = frame;

        public float Time { get; } = time;

        public string First { get; } = first;

        public string Last { get; private set; } = first;

        public int Count { get; private set; } = 1;

        public bool Alike { get; private set; }

        public bool Take(string text)
        {
            if (!Alike && text == Last)
            {
                Count++;
                return true;
            }

            if ((Count == 1 || Alike) && AlikeButLastWord(First, text))
            {
                Alike = true;
                Last = text;
                Count++;
                return true;
            }

            return false;
        }

        // Two one-line texts of two or more words, equal up to the start of their last word.
        private static bool AlikeButLastWord(string a, string b)
        {
            if (a.Contains('\n', StringComparison.Ordinal) || b.Contains('\n', StringComparison.Ordinal))
            {
                return false;
            }

            var cut = a.LastIndexOf(' ');
            return cut > 0 && cut < a.Length - 1 && b.Length > cut + 1 && b.LastIndexOf(' ') == cut
                && a.AsSpan(0, cut).SequenceEqual(b.AsSpan(0, cut)) && a.AsSpan(0, cut).Trim().Length > 0;
        }
    }
}
