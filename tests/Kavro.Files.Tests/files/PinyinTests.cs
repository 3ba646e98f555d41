using System.Text;

namespace Kavro.Tests.Files;

/// <summary>The first pinyin letter of a text, from the shipped table of first readings.</summary>
public sealed class PinyinTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "a")]
    [InlineData(" 中", " ")]
    [InlineData("~", "~")]
    [InlineData("中国", "Z")]
    [InlineData("国", "G")]
    [InlineData("爱心", "A")]
    [InlineData("绿", "L")] // lǜ: the diaeresis is no letter of its own
    [InlineData("嗯", "N")]
    [InlineData("长城", "Z")] // polyphonic: the table's first reading is zhǎng, not cháng
    [InlineData("行", "X")]
    public void The_first_letter_is_ascii_itself_or_the_first_letter_of_the_first_reading(string text, string letter) =>
        Assert.Equal(letter, Kavro_DirFiles.GetFirstPY(text));

    [Theory]
    [InlineData('\uF900')] // a compatibility ideograph: held, with no reading of its own
    [InlineData('\u3402')]
    public void A_character_the_table_holds_without_a_reading_gives_a_star(char c) =>
        Assert.Equal("*", Kavro_DirFiles.GetPyUseDll(c));

    [Theory]
    [InlineData('é', "U+00E9")]
    [InlineData('\n', "U+000A")]
    [InlineData('\uD83D', "U+D83D")]
    [InlineData('\uFA6E', "U+FA6E")] // unassigned, inside the compatibility block
    [InlineData('Ａ', "U+FF21")]
    public void A_character_the_table_does_not_hold_raises_to_the_caller(char c, string code)
    {
        var error = Assert.Throws<PinyinLookupException>(() => Kavro_DirFiles.GetFirstPY(c + "x"));
        Assert.Equal(c, error.Character);
        Assert.Contains(code, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_hanzi_of_gb2312_has_a_letter()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding("gb2312");
        var letters = new Dictionary<char, string>();
        for (var row = 0xB0; row <= 0xF7; row++)
        {
            for (var cell = 0xA1; cell <= 0xFE; cell++)
            {
                var c = gb.GetString([(byte)row, (byte)cell]).Single();
                if (c is >= '\u4E00' and <= '\u9FFF')
                {
                    letters[c] = Kavro_DirFiles.GetPyUseDll(c);
                }
            }
        }

        Assert.Equal(6763, letters.Count);
        Assert.All(letters.Values, l => Assert.Matches("^[A-Z]$", l));
    }
}
