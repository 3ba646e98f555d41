using System.Globalization;
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The stroke replay on the lesson player's stroke canvas, as its kit builds it: a page's
/// "DrawLine.rec" replayed against page times, what is drawn described as its strokes in order,
/// "L" and the points of a plain line, "T" for a trail.
/// </summary>
public sealed class StrokeReplayTests : IDisposable
{
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private readonly string _folder;
    private PPTDrawLineController _replay = null!;

    public StrokeReplayTests()
    {
        _folder = _h.HomeRoot + "microlesson/D_1";
        PPTGlobal.PPTPath = _folder + "/";
        PPTController.pageNum = 1;
    }

    public void Dispose() => _h.Dispose();

    private void Build(int width = 1280, int height = 720)
    {
        _h.Runtime.Platform.SetScreenSize(width, height);
        _replay = LessonStrokesKit.Add(UiFactory.CreateCanvas(StravPlayerScene.StrokeCanvasName), 22);
        _h.Step();
    }

    private void Record(byte[] bytes) => LessonFolder.WritePageFile(_folder, 1, LessonFiles.StrokeRecord, bytes);

    private static byte[] Samples(params string[] items) =>
        Encoding.UTF8.GetBytes("<DrawLineDoc><DLS>" + string.Concat(items.Select(i => "<DL " + i + " />")) + "</DLS></DrawLineDoc>");

    /// <summary>The page entered, then a frame at each page time; what is drawn after each.</summary>
    private List<string> Play(params float[] times)
    {
        _replay.Init();
        PPTGlobal.pptStatus = PPTStatus.play;
        var seen = new List<string>();
        foreach (var t in times)
        {
            _replay.Do(t);
            _h.Step();
            seen.Add(Drawn());
        }

        return seen;
    }

    private string Drawn() => string.Join(" ", _replay.currentLines.Where(o => o.Alive() is { ActiveSelf: true }).Select(o =>
        o.GetComponent<LineRenderer>() is { } line ? "L" + line.PointCount.ToString(CultureInfo.InvariantCulture) : "T"));

    private const string First = """nl="true" pl="false" isnew="true" isClear="false" """;

    public static TheoryData<string[], float[], string[]> Replays => new()
    {
        // Only samples whose time the page has passed are drawn, all of them in the same frame.
        { [$"""t="1.00" pos="(100,100)" {First}""", """t="1.02" pos="(110,100)" isnew="false" """, """t="1.05" pos="(120,100)" """], [1.00f, 1.04f, 1.10f], ["", "L2", "L3"] },
        // Without "isnew" the carried value goes on: after a "true", each sample starts a line.
        { [$"""t="1" pos="(100,100)" {First}""", """t="1.1" pos="(110,100)" """], [1.2f], ["L1 L1"] },
        // A wipe takes every stroke; the next sample starts a new one.
        { [$"""t="1" pos="(100,100)" {First}""", """t="1.1" pos="(110,100)" isnew="false" """, """t="2" isnew="true" isClear="true" """, $"""t="3" pos="(50,50)" {First}"""], [1.5f, 2.5f, 3.5f], ["L2", "", "L1"] },
        // A sample drawn both ways: a line point and a trail.
        { ["""t="1" pos="(960,540)" nl="true" pl="true" isnew="true" isClear="false" """, """t="1.1" pos="(980,540)" isnew="false" """], [1.5f], ["L2 T"] },
        // A sample that cannot be read stops the page's replay there.
        { [$"""t="1" pos="(100,100)" {First}""", """t="one" pos="(110,100)" isnew="false" """, """t="1.2" pos="(120,100)" """], [1.5f, 2f], ["L1", "L1"] },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_page_s_samples_are_drawn_as_the_page_time_passes_them(string[] samples, float[] times, string[] drawn)
    {
        Build();
        Record(Samples(samples));

        Assert.Equal(drawn, Play(times));
    }

    [Fact]
    public void A_stroke_the_writer_compressed_is_drawn_as_one_line_through_all_its_points_in_its_first_sample_s_kinds()
    {
        Build();
        var stroke = Enumerable.Range(0, 4).Select(i => DrawLineRecordItem.At(1 + (i * 0.1f), 100 + (i * 10), 200, nl: true, pl: false, isnew: i == 0)).ToList();
        var bytes = StrokeRecordWriter.Write(stroke);
        Record(bytes);

        var text = Encoding.UTF8.GetString(bytes);
        Assert.StartsWith("\uFEFF", text, StringComparison.Ordinal);
        var items = System.Xml.Linq.XDocument.Parse(text.TrimStart('\uFEFF')).Descendants("DL").Select(e => string.Join(",", e.Attributes().Select(a => a.Name.LocalName))).ToList();
        Assert.Equal(["t,pos,nl,pl,isnew,isClear", "t,pos,isnew", "t,pos", "t,pos"], items);
        Assert.Equal(["L4"], Play(2));
        Assert.Equal((true, false), (_replay.nl, _replay.pl));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_middle_of_the_reference_frame_is_drawn_at_the_middle_of_any_screen(int width, int height)
    {
        Build(width, height);
        Record(Samples("""t="1" pos="(960,540)" nl="true" pl="true" isnew="true" isClear="false" """));
        Play(1.5f);

        Assert.Equal(Vector3.Zero, _replay.line!.GetPoint(0));
        var onScreen = _replay.LineCamera!.WorldToScreenPoint(_replay.Particles!.Transform.Position);
        Assert.Equal(width / 2f, onScreen.X, 2);
        Assert.Equal(height / 2f, onScreen.Y, 2);
    }

    [Fact]
    public void Leaving_a_page_mid_replay_wipes_it_and_entering_again_replays_it_from_its_start()
    {
        Build();
        Record(Samples($"""t="1" pos="(100,100)" {First}""", """t="1.1" pos="(110,100)" isnew="false" """, """t="5" pos="(120,100)" """));
        Assert.Equal(["L2"], Play(2));

        _replay.GoDie();
        _h.Step();
        Assert.Equal(("", 0f), (Drawn(), _replay.slideTime));

        Assert.Equal(["", "L2", "L3"], Play(0.5f, 2, 6));
    }

    [Fact]
    public void A_paused_lesson_draws_nothing_more_and_holds_its_trail()
    {
        Build();
        Record(Samples("""t="1" pos="(100,100)" nl="false" pl="true" isnew="true" isClear="false" """, """t="2" pos="(200,100)" isnew="false" """));
        Play(1.5f);
        _replay.Pause();
        PPTGlobal.pptStatus = PPTStatus.pause;
        _replay.Do(3);
        _h.Step();

        Assert.True(_replay.Particles!.IsPaused);
        Assert.Single(_replay.dls);
        _replay.Begin();
        PPTGlobal.pptStatus = PPTStatus.play;
        _h.Step();
        Assert.True(_replay.Particles.IsPlaying);
        Assert.Empty(_replay.dls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<DrawLineDoc><DLS>")]
    public void A_page_without_samples_or_with_a_broken_record_draws_nothing(string record)
    {
        Build();
        if (record.Length > 0)
        {
            Record(Encoding.UTF8.GetBytes(record));
        }

        Assert.Equal([""], Play(10));
        Assert.False(_replay.isInited);
    }

    // Strokes a lesson's install put in the page folder that give no samples any more (cut short,
    // made a FIFO) are the gate's: named once however often the page is entered, set aside for the
    // lesson's next launch to fetch again; the page plays without them.
    [Theory]
    [InlineData("cut short", "(it is no stroke document: ", "): it is set aside as " + LessonFiles.StrokeRecord + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online")]
    [InlineData("FIFO", "(it is not a regular file)", " and is fetched again with its module at the module's next launch online")]
    public void Installed_strokes_that_give_no_samples_are_named_once_by_the_gate(string damage, string why, string end)
    {
        Build();
        var whole = Samples(First + """x="10" y="10" time="1" """);
        Record(whole);
        var path = Path.GetFullPath(_folder + "/1/" + LessonFiles.StrokeRecord);
        InstalledRecord.Put([InstalledRecord.RowOf(path, new Origin.Module("D", "1"))!.Value]);
        if (damage == "FIFO")
        {
            File.Delete(path);
            Fifo.Make(path);
        }
        else
        {
            File.WriteAllBytes(path, whole[..^8]);
        }

        _h.Console.Clear();
        Assert.Equal([""], Play(10));
        Assert.Equal([""], Play(10));

        var said = Assert.Single(_h.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message));
        Assert.StartsWith("the lesson strokes " + path + " cannot be used " + why, said);
        Assert.EndsWith(end, said);
        Assert.False(_replay.isInited);
    }
}
