using System.Text;

namespace Kavro.Host.Script;

/// <summary>
/// Reads the directive lines of a script one at a time, as they arrive: a line is given as soon as
/// its end has been read, so a script piped from another program runs while that program still
/// writes (and can answer what it has read). Blank lines and "#" comments are skipped. A line
/// longer than <see cref="MaxLineLength"/> characters, or a script longer than its total bound,
/// raises <see cref="IOException"/> once that many characters are read, so an endless stream ends too.
/// A script is UTF-8 text: bytes that are not (a UTF-16 file, a picture) and NUL characters (which
/// UTF-16 text of plain letters reads as in UTF-8) raise <see cref="IOException"/> naming the line.
/// </summary>
public sealed class ScriptReader(TextReader reader, long maxTotalLength = long.MaxValue, int maxLineLength = ScriptReader.DefaultMaxLineLength)
{
    /// <summary>Characters of one line: room for the longest host text the bridge reads, and its directive.</summary>
    public const int DefaultMaxLineLength = (16 * 1024 * 1024) + 1024;

    // Small reads: a pipe gives what it holds, so the reader never waits for more than one line.
    private readonly char[] _buffer = new char[4096];
    private readonly StringBuilder _line = new();
    private int _start;
    private int _end;
    private long _total;
    private bool _ended;
    private bool _afterReturn;

    public int MaxLineLength { get; } = maxLineLength;

    /// <summary>The number of the last line read, counting blank and comment lines.</summary>
    public int LineNumber { get; private set; }

    /// <summary>The decoding a script is read with: UTF-8 that refuses what is not, and no byte-order mark read as another encoding.</summary>
    public static readonly Encoding Text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The next directive line, or none at the end of the script.</summary>
    public ScriptLine? Next()
    {
        while (ReadRawLine() is { } raw)
        {
            if (raw.Contains('\0', StringComparison.Ordinal))
            {
                throw new IOException($"it is not UTF-8 text: line {LineNumber} holds NUL characters (as UTF-16 text does)");
            }

            if (LineNumber == 1 && raw.StartsWith('\uFEFF'))
            {
                raw = raw[1..];
            }

            var text = StripComment(raw).Trim();
            if (text.Length > 0)
            {
                return new ScriptLine(LineNumber, text);
            }
        }

        return null;
    }

    /// <summary>Every directive line of the script, read to its end.</summary>
    public List<ScriptLine> ReadToEnd()
    {
        var lines = new List<ScriptLine>();
        while (Next() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    // One line without its end ("\n", "\r\n" or a lone "\r"), or none once the input has ended.
    private string? ReadRawLine()
    {
        _line.Clear();
        while (true)
        {
            if (_start == _end)
            {
                if (_ended || !Fill())
                {
                    _ended = true;
                    if (_line.Length == 0)
                    {
                        return null;
                    }

                    LineNumber++;
                    return _line.ToString();
                }
            }

            if (_afterReturn)
            {
                _afterReturn = false;
                if (_buffer[_start] == '\n')
                {
                    _start++;
                    continue;
                }
            }

            var span = _buffer.AsSpan(_start, _end - _start);
            var stop = span.IndexOfAny('\n', '\r');
            var take = stop < 0 ? span.Length : stop;
            if (_line.Length + take > MaxLineLength)
            {
                throw new IOException($"line {LineNumber + 1} is longer than {MaxLineLength} characters");
            }

            _line.Append(span[..take]);
            _start += take;
            if (stop < 0)
            {
                continue;
            }

            // A "\r" may be the first half of "\r\n", whose "\n" may not have arrived yet: it is
            // skipped when it comes, so that a live line is given without waiting for more.
            _afterReturn = _buffer[_start++] == '\r';
            LineNumber++;
            return _line.ToString();
        }
    }

    private bool Fill()
    {
        int read;
        try
        {
            read = reader.Read(_buffer, 0, _buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            // The reader decodes a block of bytes at a time, so the place is known to the line read last.
            throw new IOException(LineNumber == 0 ? "it is not UTF-8 text" : $"it is not UTF-8 text: bytes after line {LineNumber} are not");
        }

        if (read <= 0)
        {
            return false;
        }

        _total += read;
        if (_total > maxTotalLength)
        {
            throw new IOException($"the script is longer than {maxTotalLength} characters");
        }

        (_start, _end) = (0, read);
        return true;
    }

    // A "#" starts a comment only at the start of a word, so JSON data such as {"a":"#1"} survives.
    private static string StripComment(string raw)
    {
        var inString = false;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == '"' && (i == 0 || raw[i - 1] != '\\'))
            {
                inString = !inString;
            }
            else if (c == '#' && !inString && (i == 0 || char.IsWhiteSpace(raw[i - 1])))
            {
                return raw[..i];
            }
        }

        return raw;
    }
}
