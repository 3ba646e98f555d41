namespace Kavro.Engine;

/// <summary>
/// Outside texts as they go into a log line: a long one is cut, and the cut says how long it was;
/// what is not text (the bytes of a damaged file read as characters) is shown escaped, never raw.
/// </summary>
public static class TextForLog
{
    /// <summary>
    /// The text itself when it has at most <paramref name="maxLength"/> characters; else its first
    /// characters (never half of a surrogate pair) followed by "... (N characters)". Either way with
    /// what is not text escaped (see <see cref="Printable"/>).
    /// </summary>
    public static string Shorten(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (text.Length <= maxLength)
        {
            return Printable(text);
        }

        var cut = maxLength > 0 && char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return Printable(text[..cut]) + $"... ({text.Length} characters)";
    }

    /// <summary>
    /// The text with every character that is not text escaped, so that a log line shows what a file
    /// held without handing its raw bytes to a terminal or a log reader: NUL as "\0", any other control
    /// character as "\xHH" or "\uHHHH", and half of a surrogate pair as "\uHHHH". Line breaks and
    /// tabs stay: a logged text may hold lines of its own.
    /// </summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = FirstNonText(text);
        if (first < 0)
        {
            return text;
        }

        var escaped = new System.Text.StringBuilder(text.Length + 8);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                escaped.Append(c).Append(text[++i]);
            }
            else if (!IsText(c))
            {
                escaped.Append(c == '\0' ? "\\0" : c < 0x100 ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    private static int FirstNonText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (!IsText(c))
            {
                return i;
            }
        }

        return -1;
    }

    // A lone half of a surrogate pair is no character at all; a pair is checked before it comes here.
    private static bool IsText(char c) => c is '\n' or '\r' or '\t' || !(char.IsControl(c) || char.IsSurrogate(c));

    /// <summary>
    /// Why a file operation failed, for a line that already names <paramref name="named"/>: the
    /// runtime writes most system errors as the reason followed by " : 'PATH'", and when PATH is
    /// the named path, a folder above it, a file inside it or its temporary twin (the named path
    /// followed by a suffix), the line would say the path twice, so the reason comes alone; the
    /// door's failures give their cause alone the same way. A system error the door knows (a
    /// missing file, a refused permission, a full or read-only disk) is given in the door's words.
    /// Any other message is kept whole.
    /// </summary>
    public static string Reason(Exception ex, string named)
    {
        ArgumentNullException.ThrowIfNull(ex);
        ArgumentNullException.ThrowIfNull(named);
        if (ex is DeviceFileException door && Related(Full(door.FilePath), Full(named)))
        {
            return Printable(door.Cause);
        }

        // A system error the door knows by its number is said in the door's words, as its own
        // failures are: "it or its folder does not exist", not the runtime's sentence about the path.
        if (ex is IOException or UnauthorizedAccessException && ex is not DeviceFileException
            && DeviceFiles.Failure(named, "used", ex) is { Fault: not FileFault.Other } known)
        {
            // The runtime's sentence names the path it met; another than the line's is kept.
            var cause = Printable(known.Cause);
            return QuotedPath(ex.Message) is { } met && !Related(Full(met), Full(named)) ? cause + ": " + Printable(met) : cause;
        }

        var message = Printable(ex.Message);
        const string Before = " : '";
        var at = message.LastIndexOf(Before, StringComparison.Ordinal);
        if (ex is not IOException || at <= 0 || !message.EndsWith('\''))
        {
            return message;
        }

        var path = Full(message[(at + Before.Length)..^1]);
        var line = Full(named);
        return Related(path, line) ? message[..at] : message;

        // "Could not find file '/x'.", "Access to the path '/x' is denied.": the path between quotes.
        static string? QuotedPath(string message)
        {
            var open = message.IndexOf('\'');
            var close = open < 0 ? -1 : message.IndexOf('\'', open + 1);
            return close > open + 1 && message[open + 1] == '/' ? message[(open + 1)..close] : null;
        }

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
