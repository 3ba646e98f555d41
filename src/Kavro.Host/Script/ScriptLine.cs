namespace Kavro.Host.Script;

/// <summary>One directive line of a script: its number, its words, and the text after any word.</summary>
public sealed class ScriptLine
{
    private readonly string _text;
    private readonly List<int> _wordStarts = [];

    public ScriptLine(int number, string text)
    {
        Number = number;
        _text = text;
        var words = new List<string>();
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
            {
                i++;
            }

            if (i >= text.Length)
            {
                break;
            }

            var start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]))
            {
                i++;
            }

            _wordStarts.Add(start);
            words.Add(text[start..i]);
        }

        Words = words;
    }

    public int Number { get; }

    public IReadOnlyList<string> Words { get; }

    public string Directive => Words.Count > 0 ? Words[0] : string.Empty;

    /// <summary>The arguments: every word after the directive.</summary>
    public int ArgumentCount => Math.Max(0, Words.Count - 1);

    public string Argument(int index) => Words[index + 1];

    /// <summary>The text from argument <paramref name="index"/> to the end of the line, as written; empty when there is none.</summary>
    public string RestFrom(int index)
    {
        var word = index + 1;
        return word < _wordStarts.Count ? _text[_wordStarts[word]..].TrimEnd() : string.Empty;
    }

    /// <summary>
    /// Reads the lines of a script: blank lines and "#" comments are skipped. A script longer than
    /// <paramref name="maxLength"/> characters raises <see cref="IOException"/> once that many are read,
    /// so an endless stream ends too.
    /// </summary>
    public static List<ScriptLine> ReadAll(TextReader reader, int maxLength = int.MaxValue) => new ScriptReader(reader, maxLength).ReadToEnd();
}
