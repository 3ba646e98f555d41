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
}
