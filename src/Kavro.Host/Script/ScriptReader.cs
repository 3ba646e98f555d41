using System.Text;

namespace Kavro.Host.Script;

/// <summary>
/// Reads the directive lines of a script one at a time, as they arrive: a line is given as soon as
/// its end has been read, so a script piped from another program runs while that program still
/// writes (and can answer what it has read). Blank lines and "#" comments are skipped. A line
/// longer than <see cref="MaxLineLength"/> characters, or a script longer than its total bound,
/// raises <see cref="IOException"/> once that many characters are read, so an endless stream ends too.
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

    /// <summary>The next directive line, or none at the end of the script.</summary>
    public ScriptLine? Next()
    {
        while (ReadRawLine() is { } raw)
        {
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
        var read = reader.Read(_buffer, 0, _buffer.Length);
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
