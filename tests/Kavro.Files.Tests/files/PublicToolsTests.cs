/*
 * Exercises the stateless helpers for versions, JSON and XML records, vector texts, timestamps,
 * bundle lists and plane geometry. Tests that touch the disk build a SystemHarness and work below
 * its HomeRoot. Tests about time build a Runtime around a fixed clock first, because the static
 * time helpers take no clock argument. The current culture is process state, so the test that
 * changes it puts it back in a finally block.
 */
using System.Globalization;
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

public class PublicToolsTests
{
    /// <summary>
    /// Parts compare as numbers, so 3.10.0 beats 3.9.9 although "10" sorts before "9" as text.
    /// Missing parts do not make a version smaller or larger ("1" against "1.0.0"), and a part that
    /// is not a number gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("3.4.1", "3.4.0", true)]
    [InlineData("3.10.0", "3.9.9", true)]
    [InlineData("2", "1.5", true)]
    [InlineData("3.4.1", "3.4.1", false)]
    [InlineData("1.2", "1.2", false)]
    [InlineData("1", "1.0.0", false)]
    [InlineData("x.4.1", "3.4.0", false)]
    [InlineData("3.3.9", "3.4.0", false)]
    public void Version_is_larger_part_by_part(string v1, string v2, bool larger) =>
        Assert.Equal(larger, PublicTools.version_is_larger(v1, v2));

    /// <summary>
    /// The first differing field decides. A weighted sum such as 100a + 10b + c would give 310 for
    /// both 3.0.10 and 3.1.0 and wrongly accept the first.
    /// </summary>
    [Theory]
    [InlineData("3.3.0", "3.3.0", true)]
    [InlineData("3.2.9", "3.3.0", false)]
    [InlineData("1.10.0", "1.9.0", true)]
    [InlineData("1.10.0", "2.0.0", false)]
    [InlineData("3.0.10", "3.1.0", false)]
    [InlineData("4.0.0.7", "4.0.0", true)]
    public void No_lower_target_version_compares_fields_not_weights(string version, string target, bool result) =>
        Assert.Equal(result, PublicTools.isNoLowerTargetVersion(version, target));

    /// <summary>
    /// Unlike version_is_larger, which answers false for a bad part, this helper throws, both for a
    /// version of only two fields and for a target made of letters.
    /// </summary>
    [Theory]
    [InlineData("3.3", "3.3.0")]
    [InlineData("3.3.0", "a.b.c")]
    public void No_lower_target_version_raises_for_bad_versions(string version, string target) =>
        Assert.Throws<FormatException>(() => PublicTools.isNoLowerTargetVersion(version, target));

    [Fact]
    public void The_version_file_round_trips_and_reads_none_for_anything_else()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var path = home.HomeRoot + "version.dat";
        // A file that does not exist reads as null, so a caller needs no existence check first.
        Assert.Null(PublicTools.read_version_from_file(path));
        Assert.True(PublicTools.save_version_to_file(path, "3.4.1"));
        Assert.True(PublicTools.save_version_to_file(path, "3.4.2"));
        Assert.Equal("3.4.2", PublicTools.read_version_from_file(path));
        Assert.Equal(["version.dat"], Directory.GetFiles(home.HomeRoot).Select(Path.GetFileName)); // replaced through one move, nothing left over

        // This is well-formed serialized data of another type, so the reader has to check what it
        // got and not only that it could be parsed.
        File.WriteAllBytes(path, NrbfWriter.Serialize(new List<Download_info>()));
        Assert.Null(PublicTools.read_version_from_file(path));
        File.WriteAllText(path, "garbage");
        Assert.Null(PublicTools.read_version_from_file(path));
        // A failed save is reported by the return value, not by an exception, and the content
        // already there must survive it.
        using (new UnwritableFolder(home.HomeRoot))
        {
            Assert.False(PublicTools.save_version_to_file(path, "1"));
        }

        Assert.Equal("garbage", File.ReadAllText(path));
    }

    /// <summary>
    /// The refusals are a repeated property, a lone surrogate, a string where a bool belongs and
    /// text after the object. Assert.Throws wants the exact exception type, so both readers must
    /// give JsonException itself.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"a","name":"b"}""")]
    [InlineData("""{"name":"\ud800"}""")]
    [InlineData("""{"isNeedDownload":"yes"}""")]
    [InlineData("""{"name":"a"} trailing""")]
    public void Json_records_are_read_strictly_and_refusals_are_json_errors(string text)
    {
        Assert.Throws<System.Text.Json.JsonException>(() => JsonTool.SwitchJsonToClass<Download_info>(text));
        Assert.Throws<System.Text.Json.JsonException>(() => Kavro_DirFiles.DeserializeObject<Download_info>(text));
    }

    [Fact]
    public void Json_files_round_trip_and_are_replaced_whole()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var path = home.HomeRoot + "record.json";
        var record = new Download_info { name = "模型", url = "http://127.0.0.1/a", isNeedDownload = true };
        // The second save has to replace this text; if it appended, the leading "old" would make
        // the read below fail.
        JsonTool.SaveStrToJson("old", path);
        JsonTool.SaveStrToJson(Kavro_DirFiles.SerializeClassObject(record), path);
        var read = JsonTool.SwitchJsonToClass<Download_info>(JsonTool.Readjson(path))!;
        Assert.Equal((record.name, record.url, record.isNeedDownload), (read.name, read.url, read.isNeedDownload));
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]); // no byte-order mark
        Assert.Equal(["record.json"], Directory.GetFiles(home.HomeRoot).Select(Path.GetFileName));
    }

    /// <summary>
    /// Brackets and blanks are optional and numbers after the third are ignored. Too few numbers,
    /// letters, empty text and null give the zero vector instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("(1.500000,-2.000000,0.000000)", 1.5f, -2f, 0f)]
    [InlineData("1,2,3,4", 1f, 2f, 3f)]
    [InlineData("( 1 , 2 , 3 )", 1f, 2f, 3f)]
    [InlineData("(1.0,2.0)", 0f, 0f, 0f)]
    [InlineData("(a,b,c)", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    public void Vector_texts_read_back_or_give_zero(string? text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), PublicTools.Str2Vector3(text));

    [Fact]
    public void Vector_texts_are_the_same_under_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which would be taken for the separator: "1,5" would
            // read as the two numbers 1 and 5.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var text = PublicTools.Vector32Str(new Vector3(1.5f, -2, 0), "f6");
            Assert.Equal("(1.500000,-2.000000,0.000000)", text);
            Assert.Equal(new Vector3(1.5f, -2, 0), PublicTools.Str2Vector3(text));
            // With "f0" 1.6 becomes 2 and -0.6 becomes -1; the z value of 9 is dropped.
            Assert.Equal("(2,-1)", PublicTools.Vector22Str(new Vector3(1.6f, -0.6f, 9), "f0"));
            Assert.Equal(new Vector2(2, -1), PublicTools.Str2Vector2("(2,-1)"));
            Assert.Equal(Vector2.Zero, PublicTools.Str2Vector2("(2)"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Throws<NotImplementedException>(() => PublicTools.Vector32Str(new vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 3), PublicTools.vector2Vecotor(new vector3(1, 2, 3)));
    }

    /// <summary>
    /// At 600 ms past second 1000 the result is 1001 in seconds and 1000600 in milliseconds. At 500
    /// ms it is 1000, where rounding halves up would give 1001.
    /// </summary>
    [Theory]
    [InlineData(600, true, 1001)]
    [InlineData(500, true, 1000)]
    [InlineData(1500, true, 1002)] // 1001.5 s: halves go to the even second
    [InlineData(600, false, 1000600)]
    public void Time_stamps_round_to_the_nearest_unit(int millis, bool seconds, long expected)
    {
        var at = DateTimeOffset.UnixEpoch.AddSeconds(1000).AddMilliseconds(millis);
        // Building the Runtime is what puts the fixed clock behind GetTimeStamp, so it must stay
        // alive until the call is made.
        using var runtime = new Runtime(new RuntimeOptions { TimeProvider = new FixedTimeProvider(at) });
        Assert.Equal(expected, PublicTools.GetTimeStamp(seconds));
    }

    [Fact]
    public void Local_time_texts_use_the_runtime_clock()
    {
        using var runtime = new Runtime(new RuntimeOptions { TimeProvider = new FixedTimeProvider(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero)) });
        Assert.Equal("2024_05_06_07_08_09", PublicTools.getTime("yyyy_MM_dd_HH_mm_ss"));
    }

    [Fact]
    public void Listed_bundles_count_their_low_quality_form_at_POOL()
    {
        using var h = new SystemHarness();
        PublicClass.Quality = Run_Quality.POOL;
        // At POOL the entry "heart" also stands for "s_heart"; at GOOD the same call gives false.
        // The blank after the comma must not count, or "lung" would never match " lung".
        Assert.True(PublicTools.isTargetInSourceList("s_heart", "heart, lung", ',', ""));
        Assert.True(PublicTools.isTargetInSourceList("lung", "heart, lung", ',', ""));
        PublicClass.Quality = Run_Quality.GOOD;
        Assert.False(PublicTools.isTargetInSourceList("s_heart", "heart, lung", ',', ""));
        // The last argument is an ending that the list entries carry and the target lacks, here
        // ".ab".
        Assert.True(PublicTools.isTargetInSourceList("lung", "heart| lung.ab", '|', ".ab"));
    }

    [Fact]
    public void Xml_records_save_once_load_and_copy()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var path = home.HomeRoot + "doc.xml";
        var doc = new Lesson { Title = "心脏", Pages = [1, 2] };
        PublicTools.SaveObject(path, doc);
        var bytes = File.ReadAllBytes(path);
        // Unlike the JSON files, the XML file does start with the three-byte UTF-8 mark.
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes.Take(3));
        Assert.DoesNotContain("xmlns", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        // Saving refuses a path that already exists, so a caller that wants to replace a record
        // has to remove the old file first.
        Assert.Throws<IOException>(() => PublicTools.SaveObject(path, new Lesson { Title = "other" }));
        Assert.Equal(bytes, File.ReadAllBytes(path));

        var back = PublicTools.Deserialize<Lesson>(path);
        Assert.Equal("心脏", back.Title);
        Assert.Equal([1, 2], back.Pages);
        var copy = PublicTools.DeepCopy(doc)!;
        Assert.NotSame(doc, copy);
        Assert.Equal("心脏", copy.Title);
    }

    [Fact]
    public void A_line_parallel_to_a_plane_meets_it_nowhere()
    {
        // The arguments are the plane's normal, a point on it, the line's direction and a point on
        // the line. The first line runs along y = 1 and gets the zero vector; the second drops
        // from (2,5,0) onto y = 0 at (2,0,0).
        Assert.Equal(Vector3.Zero, Mathf_Frame.CalPlaneLineIntersectPoint(Vector3.UnitY, Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(2, 0, 0), Mathf_Frame.CalPlaneLineIntersectPoint(Vector3.UnitY, Vector3.Zero, -Vector3.UnitY, new Vector3(2, 5, 0)));
    }

    /// <summary>
    /// Public with settable properties, so that a serializer outside this class can create and fill
    /// it.
    /// </summary>
    public class Lesson
    {
        public string? Title { get; set; }

        public List<int> Pages { get; set; } = [];
    }
}
