using System.Globalization;
using System.Text;
using System.Xml.Linq;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The presenter's strokes on the stroke canvas of a desktop player: drawn with the right mouse
/// button frame by frame, saved as the page's "DrawLine.rec" and replayed by the lesson player's
/// stroke replay.
/// </summary>
public sealed class StrokeRecordingTests : IDisposable
{
    private const float FrameSeconds = 1f / 60;

    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private readonly string _folder;
    private readonly PPTDrawLineController _canvas;
    private readonly PPTController _player;
    private float _time = 1;

    // The page time of every frame stepped.
    private readonly List<float> _times = [];

    // The trail's last place seen, so that a frame tells only where a trail went.
    private (SceneObject? Trail, Vector3 At) _trail;

    public StrokeRecordingTests()
    {
        _folder = _h.HomeRoot + "microlesson/R_1";
        LessonFolder.Write(_folder, new LessonPage(30));
        PPTGlobal.PPTPath = _folder + "/";
        PPTController.pageNum = 1;
        PPTGlobal.PPTEnv = PPTEnvironment.PPTPlayer;
        _h.Runtime.Platform.SetScreenSize(1280, 720);

        // The player's line switches, on an object that plays no lesson.
        var holder = new SceneObject("switches");
        holder.SetActive(false);
        _player = holder.AddComponent<PPTController>();
        PPTController.Instance = _player;
        _canvas = LessonStrokesKit.Add(UiFactory.CreateCanvas(StravPlayerScene.StrokeCanvasName), 22);
        _h.Step();
        PPTGlobal.pptStatus = PPTStatus.play;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>One frame at the next page time, the right button held at <paramref name="at"/> or let go.</summary>
    private string Frame(Vector2? at)
    {
        _h.Runtime.Input.Feed(input =>
        {
            input.SetMouseButton(1, at is not null);
            if (at is { } pointer)
            {
                input.SetMousePosition(pointer);
            }
        });
        _time += 0.05f;
        _times.Add(_time);
        _canvas.Do(_time);
        _h.Step();
        return Drawn();
    }

    private List<string> Stroke(params Vector2[] points)
    {
        var seen = points.Select(p => Frame(p)).ToList();
        seen.Add(Frame(null));
        return seen;
    }

    private List<string> Idle(int frames) => Enumerable.Range(0, frames).Select(_ => Frame(null)).ToList();

    // Every live plain line with its points, and where a trail went this frame.
    private string Drawn()
    {
        var lines = _canvas.currentLines.Select(o => o.Alive()).OfType<SceneObject>().Where(o => o.ActiveSelf).Select(o => o.GetComponent<LineRenderer>()).OfType<LineRenderer>()
            .Select(l => "L" + string.Concat(Enumerable.Range(0, l.PointCount).Select(i => string.Create(CultureInfo.InvariantCulture, $"({l.GetPoint(i).X:0},{l.GetPoint(i).Y:0})"))));
        var text = string.Join(" ", lines);
        if (_canvas.Particles.Alive() is { } trail && trail.SceneObject.ActiveSelf && (trail.SceneObject != _trail.Trail || trail.Transform.Position != _trail.At))
        {
            _trail = (trail.SceneObject, trail.Transform.Position);
            text += string.Create(CultureInfo.InvariantCulture, $" T({trail.Transform.Position.X:0.00},{trail.Transform.Position.Y:0.00})");
        }

        return text;
    }

    /// <summary>Two strokes, the second drawn both ways, a dot wiped by a double press, and a last stroke.</summary>
    private List<string> Draw()
    {
        var seen = new List<string>();
        seen.AddRange(Stroke(new Vector2(100, 100), new Vector2(130, 100), new Vector2(160, 110)));
        seen.AddRange(Idle(20));
        _player.drawParticleLine = true;
        seen.AddRange(Stroke(new Vector2(640, 360), new Vector2(700, 380)));
        seen.AddRange(Idle(20));
        _player.drawParticleLine = false;
        seen.AddRange(Stroke(new Vector2(300, 300)));
        seen.AddRange(Stroke(new Vector2(300, 300)));
        seen.AddRange(Idle(20));
        seen.AddRange(Stroke(new Vector2(10, 20), new Vector2(1270, 710)));
        return seen;
    }

    [Fact]
    public void A_recorded_page_replays_the_same_points_in_the_same_kinds_at_the_same_page_times()
    {
        _canvas.ToggleCurrentPageRecord();
        var drawn = Draw();
        Assert.Contains(drawn, d => d.Contains(" T(", StringComparison.Ordinal));
        Assert.EndsWith(" L(-340,-60)", drawn[47], StringComparison.Ordinal);
        Assert.Equal(string.Empty, drawn[49]);

        _canvas.savePoints(1);
        Assert.Empty(_canvas.currentLines);
        Assert.Empty(_canvas.recordDrawLines);

        // The file: each sample leaves out what the one before it said, except after a wipe.
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(_folder + "/1/" + LessonFiles.StrokeRecord));
        Assert.StartsWith("\uFEFF", text, StringComparison.Ordinal);
        var samples = XDocument.Parse(text.TrimStart('\uFEFF')).Descendants("DL").ToList();
        Assert.Equal(
            [
                "t,pos,nl,pl,isnew,isClear", "t,pos,isnew", "t,pos",
                "t,pos,pl,isnew", "t,pos,isnew",
                "t,pos,pl,isnew", "t,nl,isClear",
                "t,pos,nl,pl,isnew,isClear", "t,pos,isnew",
            ],
            samples.Select(e => string.Join(",", e.Attributes().Select(a => a.Name.LocalName))));
        Assert.Equal(["(150,150)", "(195,150)", "(240,165)"], samples.Take(3).Select(e => e.Attribute("pos")!.Value));
        Assert.Equal("(1905,1065)", samples[^1].Attribute("pos")!.Value);

        // The replay, in the player: every frame a moment after the recording's, since a sample
        // goes once its time is passed.
        PPTGlobal.PPTEnv = PPTEnvironment.android;
        _trail = default;
        _canvas.Init();
        var replayed = _times.Select(t =>
        {
            _canvas.Do(t + 0.01f);
            _h.Step();
            return Drawn();
        });
        Assert.Equal(drawn, replayed);
    }

    [Fact]
    public void Saving_keeps_the_record_there_before_under_the_date_and_time_and_starts_a_new_one_after_toggling()
    {
        var old = Encoding.UTF8.GetBytes("<DrawLineDoc><DLS /></DrawLineDoc>");
        LessonFolder.WritePageFile(_folder, 1, LessonFiles.StrokeRecord, old);
        _canvas.ToggleCurrentPageRecord();
        Stroke(new Vector2(100, 100));

        _canvas.savePoints(1);

        Assert.Equal(old, File.ReadAllBytes(_folder + "/1/2026_12_18_09_30_15_DrawLine.rec"));
        Assert.Single(XDocument.Load(_folder + "/1/" + LessonFiles.StrokeRecord).Descendants("DL"));

        // Stopping and starting again forgets what was drawn between.
        _canvas.ToggleCurrentPageRecord();
        Stroke(new Vector2(100, 100));
        _canvas.ToggleCurrentPageRecord();
        Assert.Empty(_canvas.recordDrawLines);
        Assert.Contains(PPTDrawLineController.ToggleLog, _h.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_right_button_draws_and_only_in_a_desktop_player()
    {
        _h.Runtime.Input.Feed(input =>
        {
            input.SetMousePosition(new Vector2(100, 100));
            input.SetMouseButton(0, true);
            input.SetMouseButton(1, true);
        });
        _h.Step();
        Assert.Empty(_canvas.currentLines);

        PPTGlobal.PPTEnv = PPTEnvironment.android;
        Idle(1);
        Stroke(new Vector2(100, 100), new Vector2(200, 100));
        Assert.Empty(_canvas.currentLines);
    }

    [Fact]
    public void A_trail_goes_where_a_screen_point_is_and_when_stopped_is_emptied_and_lifted_out_of_sight()
    {
        _player.drawParticleLine = true;
        Frame(new Vector2(100, 100));
        var trail = _canvas.Particles!;
        Assert.True(trail.IsPlaying);

        _canvas.showParticles(new Vector2(640, 360));
        var at = trail.Transform.Position;
        var onScreen = _canvas.LineCamera!.WorldToScreenPoint(at);
        Assert.Equal((640f, 360f), (MathF.Round(onScreen.X, 2), MathF.Round(onScreen.Y, 2)));
        _canvas.stopParticles();

        Assert.Equal((false, 0), (trail.IsPlaying, trail.ParticleCount));
        Assert.Equal(at + new Vector3(0, PPTDrawLineController.StoppedTrailLift, 0), trail.Transform.Position);
    }

    public static TheoryData<string, bool> Wipeable => new()
    {
        { string.Empty, true },
        { "dot", true },
        { "stroke", false },
    };

    [Theory]
    [MemberData(nameof(Wipeable))]
    public void The_eraser_wipes_and_goes_when_nothing_or_a_dot_is_drawn(string drawn, bool wipes)
    {
        var eraser = new SceneObject("eraser");
        if (drawn == "dot")
        {
            Stroke(new Vector2(100, 100), new Vector2(100, 100));
        }
        else if (drawn == "stroke")
        {
            Stroke(new Vector2(100, 100), new Vector2(200, 100));
        }

        Assert.Equal(wipes, _canvas.isClear(eraser));
        Assert.Equal(!wipes, eraser.ActiveSelf);
        Assert.Equal(wipes, _canvas.currentLines.Count == 0);
    }
}
