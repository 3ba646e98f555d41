namespace Kavro.Files;

public static partial class Kavro_DirFiles
{
    /// <summary>The first pinyin letter of the text's first character ("" for an empty text); see <see cref="GetPyUseDll"/>.</summary>
    public static string GetFirstPY(string str) => string.IsNullOrEmpty(str) ? string.Empty : GetPYChar(str[0]);

    // Printable ASCII stands for itself; everything else is looked up.
    private static string GetPYChar(char c) => c is >= ' ' and <= '~' ? c.ToString() : GetPyUseDll(c);

    /// <summary>
    /// The first letter of the first reading the pinyin table lists for <paramref name="c"/> ("Z"
    /// for 长, whose first reading is ZHANG3), or "*" when the table holds the character without a
    /// reading. A character the table does not hold raises <see cref="PinyinLookupException"/>.
    /// </summary>
    public static string GetPyUseDll(char c) =>
        PinyinTable.Readings(c) is [var first, ..] ? first[..1] : "*";
}
