/*
 * Holds StrictJson to one kind of failure: text that is malformed, too deep, too long or repeats a
 * member name ends in a JsonException, whether it is parsed to nodes or read into a type. The
 * Refused table feeds both routes with the same texts, and the other tests cover what must still
 * be accepted, the bounds and the caller's own options. The last tests turn to message length, of
 * a refusal and of a text cut for a log.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Tests.Formats;

public sealed class StrictJsonTests
{
    /// <summary>
    /// One level more than the 64 that Parse accepts by default, so the same text serves as a
    /// refusal there and as a success with a higher maxDepth.
    /// </summary>
    private static readonly string Deep = new string('[', 65) + new string(']', 65);

    /// <summary>
    /// The second value is a part the message must contain, in any letter case. An empty one
    /// matches every message, so such a row checks only the exception type.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{"id":1,"id":2}""", "Duplicate" },
        { """{"a":{"b":1,"c":[{"d":1,"d":2}]}}""", "Duplicate" },
        { """{"seq":"\ud800"}""", "surrogate" },
        { """{"seq":"\udc00x"}""", "" },
        { """["ok","\ud800\u0041"]""", "" },
        { """{"\ud800":1}""", "" },
        { "{\"seq\":\"\ud800\"}", "" }, // a lone surrogate in the text itself, not escaped
        { Deep, "depth" },
        { """{"a":1} x""", "" },
        { """{"a":1}{"b":2}""", "" },
        { """{/* note */"a":1}""", "" },
        { """{"a":1,}""", "" },
        { "", "" },
        { "nul", "" },
    };

    [Theory]
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)] // kept whole: discovery would mend the lone surrogates
    public void Texts_the_framework_would_fail_on_later_are_refused_at_once_as_json_errors(string text, string reason)
    {
        var ex = Assert.Throws<JsonException>(() => StrictJson.Parse(text));
        Assert.Contains(reason, ex.Message, StringComparison.OrdinalIgnoreCase);
        // Reading into a type must refuse the same texts; JsonElement values would otherwise let a
        // bad nested value through until someone reads it.
        Assert.Throws<JsonException>(() => StrictJson.Deserialize<Dictionary<string, JsonElement>>(text));
    }

    [Fact]
    public void Well_formed_texts_keep_member_order_and_every_kind_of_value()
    {
        var obj = StrictJson.ParseObject("""{"z":1,"a":"文字 😀","m":[true,null,{"k":-2.5e3}],"e":{}}""");
        Assert.Equal(["z", "a", "m", "e"], obj.Select(p => p.Key));
        Assert.Equal("文字 😀", (string?)obj["a"]);
        Assert.Equal(-2500, (double)obj["m"]![2]!["k"]!);
        // The text null is valid JSON and gives a null node, so a null result does not mean
        // failure.
        Assert.Null(StrictJson.Parse("null"));

        var nested = new string('[', 64) + new string(']', 64);
        Assert.NotNull(StrictJson.Parse(nested)); // the bound itself is allowed
        Assert.NotNull(StrictJson.Parse(Deep, maxDepth: 100));
    }

    [Fact]
    public void Bounds_on_length_and_object_shape_are_json_errors_too()
    {
        // The text has 13 characters, and as ASCII also 13 bytes, so both overloads pass the limit
        // of 10.
        Assert.Contains("at most 10", Assert.Throws<JsonException>(() => StrictJson.Parse("[1,2,3,4,5,6]", maxLength: 10)).Message);
        Assert.Throws<JsonException>(() => StrictJson.Parse(Encoding.UTF8.GetBytes("[1,2,3,4,5,6]"), maxLength: 10));
        Assert.Contains("not an object", Assert.Throws<JsonException>(() => StrictJson.ParseObject("[1]")).Message);
        Assert.Throws<JsonException>(() => StrictJson.Parse([(byte)'"', 0xff, (byte)'"'])); // not UTF-8
        Assert.Equal("ü", (string?)StrictJson.Parse(Encoding.UTF8.GetBytes("\"ü\"")));
    }

    [Fact]
    public void Reading_into_a_type_refuses_repeats_and_wrong_kinds_with_the_callers_options()
    {
        // Point has only fields, which the serializer skips by default, so reading 3 below proves
        // that the caller's options are used.
        var options = new JsonSerializerOptions { IncludeFields = true };
        Assert.Equal(3, StrictJson.Deserialize<Point>("""{"X":3}""", options)!.X);
        Assert.Throws<JsonException>(() => StrictJson.Deserialize<Point>("""{"X":1,"X":2}""", options));
        Assert.Throws<JsonException>(() => StrictJson.Deserialize<Point>("""{"X":"one"}""", options));
        Assert.Throws<JsonException>(() => StrictJson.Deserialize<Point>("""{"Name":"\ud800"}""", options));
    }

    [Fact]
    public void A_refusal_message_stays_short_whatever_the_text_held()
    {
        // The repeated name would put 100,000 characters into a message that quoted it whole.
        var longName = new string('k', 100_000);
        var ex = Assert.Throws<JsonException>(() => StrictJson.Parse($$"""{"{{longName}}":1,"{{longName}}":2}"""));
        Assert.True(ex.Message.Length < 400, ex.Message.Length.ToString());
        Assert.NotNull(ex.InnerException);
    }

    /// <summary>
    /// A text of exactly max characters stays whole. In the last row a cut at 3 would split the
    /// emoji, which takes two chars, so it falls back to 2; the count given is that of the full
    /// text.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghijk", 4, "abcd... (11 characters)")]
    [InlineData("ab😀cd", 3, "ab... (6 characters)")] // never half a surrogate pair
    public void Log_texts_are_cut_with_their_full_length(string text, int max, string logged) =>
        Assert.Equal(logged, TextForLog.Shorten(text, max));

    public sealed class Point
    {
        public int X;
        public string? Name;
    }
}
