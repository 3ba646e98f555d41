namespace Kavro.Files;

/// <summary>The pinyin table was asked about a character it does not hold.</summary>
public sealed class PinyinLookupException(char character)
    : Exception($"the pinyin table holds no Chinese character '{Printable(character)}' (U+{(int)character:X4})")
{
    public char Character { get; } = character;

    // Control characters and lone surrogate halves would garble the message.
    private static string Printable(char c) => char.IsControl(c) || char.IsSurrogate(c) ? "?" : c.ToString();
}
