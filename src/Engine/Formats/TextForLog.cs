namespace Kavro.Engine;

/// <summary>Outside texts as they go into a log line: a long one is cut, and the cut says how long it was.</summary>
public static class TextForLog
{
    /// <summary>
    /// The text itself when it has at most <paramref name="maxLength"/> characters; else its first
    /// characters (never half of a surrogate pair) followed by "... (N characters)".
    /// </summary>
    public static string Shorten(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (text.Length <= maxLength)
        {
            return text;
        }

        var cut = maxLength > 0 && char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return string.Concat(text.AsSpan(0, cut), $"... ({text.Length} characters)");
    }

    /// <summary>
    /// Why a file operation failed, for a line that already names <paramref name="named"/>: the
    /// runtime writes most system errors as the reason followed by " : 'PATH'", and when PATH is
    /// the named path, a folder above it, a file inside it or its temporary twin (the named path
    /// followed by a suffix), the line would say the path twice, so the reason comes alone; the
    /// door's failures give their cause alone the same way. Any other message is kept whole.
    /// </summary>
    public static string Reason(Exception ex, string named)
    {
        ArgumentNullException.ThrowIfNull(ex);
        ArgumentNullException.ThrowIfNull(named);
        if (ex is DeviceFileException door && Related(Full(door.FilePath), Full(named)))
        {
            return door.Cause;
        }

        var message = ex.Message;
        const string Before = " : '";
        var at = message.LastIndexOf(Before, StringComparison.Ordinal);
        if (ex is not IOException || at <= 0 || !message.EndsWith('\''))
        {
            return message;
        }

        var path = Full(message[(at + Before.Length)..^1]);
        var line = Full(named);
        return Related(path, line) ? message[..at] : message;

        static bool Related(string path, string line) =>
            path == line || path.StartsWith(line + "/", StringComparison.Ordinal) || path.StartsWith(line + ".", StringComparison.Ordinal)
            || line.StartsWith(path + "/", StringComparison.Ordinal);

        static string Full(string path)
        {
            try
            {
                return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)).Replace('\\', '/');
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return path;
            }
        }
    }
}
