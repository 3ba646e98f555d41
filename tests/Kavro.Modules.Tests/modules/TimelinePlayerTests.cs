/*
 * Runs the timeline player in simulated time and checks where the director stands after each user
 * action. The constructor builds a whole rig of slider, stage buttons, play and pause objects and
 * camera; each test then calls Init, which sets the timeline playing, and advances the clock with
 * Frames. The player and its director share the time, so the tests act on the one and read the
 * other. A second rig with a duration of zero covers the case in which the slider's fraction has
 * no length to divide by.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>
/// The motion's player over a timeline of 4 s at 30 frames a second with its stage boundary at
/// frame 60 (2 s), stepped a tenth of a second a frame: the ranges, the loop, the slider, the stages,
/// play and pause, and a timeline of no length.
/// </summary>
public sealed class TimelinePlayerTests : IDisposable
{
    private const double Tenth = 0.1;

    /// <summary>
    /// Field initialisers run before the constructor body, so the harness is up before Player
    /// creates the first scene object.
    /// </summary>
    private readonly SystemHarness _h = new();
    private readonly TimelineControll _player;
    private readonly TimelinePlayer _director;
    private readonly CameraCtl _camera;

    public TimelinePlayerTests() => (_player, _director, _camera) = Player(4);

    public void Dispose() => _h.Dispose();

    private static (TimelineControll, TimelinePlayer, CameraCtl) Player(double duration)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var director = new SceneObject("Model").AddComponent<TimelinePlayer>();
        // With the director's own start switched off, playback begins only through the player
        // under test.
        director.PlayOnAwake = false;
        director.Asset = new TimelineAsset("new timeline", [], duration);
        var player = new SceneObject("Player").AddComponent<TimelineControll>();
        player.timeLine = director;
        player.frame = 30;
        // Frame 60 at 30 frames a second puts the boundary at 2 s, which splits the 4 s timeline
        // into two equal stages.
        player.stageFrame = 60;
        player.AnimationSlide = UiFactory.CreateSlider("Slider", canvas.Transform, new Vector2(400, 20));
        // Ties the slider to the player, so setting Value in a test reaches SlideControll as a
        // drag would.
        player.AnimationSlide.ValueChanged.AddListener(_ => player.SlideControll());
        player.stagePrefab = UiFactory.CreateImage("Marker", canvas.Transform, new Vector2(4, 30)).SceneObject;
        player.stageButton = [UiFactory.CreateImage("Stage1", canvas.Transform, Vector2.One), UiFactory.CreateImage("Stage2", canvas.Transform, Vector2.One)];
        // Three looks for two buttons: 0 and 1 are the plain looks of stages 1 and 2, and 2 is the
        // one stage 2 wears while chosen.
        player.stageButtonSprite = [.. Enumerable.Range(0, 3).Select(i => Sprite.Create(new Texture(1, 1, "s" + i)))];
        player.cycleButton = new SceneObject("LoopOn");
        player.playAndPauseButton = [new SceneObject("Play"), new SceneObject("Pause")];
        player.cameraCtl = new SceneObject("Camera").AddComponent<CameraCtl>();
        return (player, director, player.cameraCtl);
    }

    /// <summary>
    /// Adding 0.1 ten times gives slightly less than 1, so without the small tolerance a call for 1
    /// s would step an eleventh frame.
    /// </summary>
    private void Frames(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Tenth)
        {
            _h.Step(TimeSpan.FromSeconds(Tenth));
        }
    }

    /// <summary>
    /// Asks for both halves, so a state with the two buttons visible together does not count as
    /// showing play.
    /// </summary>
    private bool PlayShown => _player.playAndPauseButton[0]!.ActiveSelf && !_player.playAndPauseButton[1]!.ActiveSelf;

    private Sprite?[] StageLooks => [.. _player.stageButton.Select(b => b!.Sprite)];

    public static TheoryData<string, double, bool, bool> Runs => new()
    {
        // what happens -> the time it leaves (within a frame), whether the range is over, whether
        // play is shown; a finished range stands at its start, over only on the frame it ends
        { "the end without looping", 0, false, true },
        { "the end with looping", 0.5, false, false },
        { "the slider held and released", 2, false, true },
        { "stage 2 chosen", 3, false, false },
        { "stage 2 chosen twice", 1, false, false },
        { "play after the end", 1, false, false },
    };

    /// <summary>
    /// Each case ends in the shared assertions at the bottom. Traced for 4.5 s: with looping the 4
    /// s range wraps and leaves 0.5; without it the player goes back to 0 and stops.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_player_plays_its_range_to_its_end_and_stops_or_starts_it_again(string run, double time, bool over, bool playShown)
    {
        _h.Step();
        _player.Init();
        switch (run)
        {
            case "the end without looping":
                Frames(4.5);
                Assert.Equal(0f, _player.speed);
                break;
            case "the end with looping":
                _player.cycle();
                Assert.True(_player.cycleButton!.ActiveSelf);
                Frames(4.5);
                break;
            case "the slider held and released":
                Frames(1);
                // Half of the 4 s range is 2 s. The time stays there through the second of
                // holding, and also through the second after release, because letting go leaves
                // the player paused.
                _player.AnimationSlide!.Value = 0.5f;
                _player.clickSliderDown();
                Assert.True(_camera.isDragSlide && _player.isDragSlider);
                Frames(1);
                Assert.Equal(2, _director.Time, 6);
                _player.clickSliderUP();
                Assert.False(_camera.isDragSlide);
                Frames(1);
                break;
            case "stage 2 chosen":
                _player.SelectStage(2);
                // Choosing stage 2 narrows the range to 2 to 4 s and plays from its start, so one
                // second later the director stands at 3.
                Assert.Equal((2.0, 4.0), (_player.stageTime, _player.endtime));
                Assert.Same(_player.stageButtonSprite[2], StageLooks[1]);
                Frames(1);
                break;
            case "stage 2 chosen twice":
                _player.SelectStage(2);
                _player.SelectStage(2);
                // Choosing the same stage again lifts the choice: the range is 0 to 4 s once more,
                // and playing restarts from 0.
                Assert.Equal((0.0, 4.0), (_player.stageTime, _player.endtime));
                Assert.Equal([_player.stageButtonSprite[0], _player.stageButtonSprite[1]], StageLooks);
                Frames(1);
                break;
            case "play after the end":
                Frames(4.5);
                _player.startplay();
                Frames(1);
                break;
        }

        // The margin is one frame of 0.1 s and a little more, as the end of a range may be noticed
        // a frame late.
        Assert.InRange(_director.Time, time - 0.11, time + 0.11);
        Assert.Equal(over, _player.isover);
        Assert.Equal(playShown, PlayShown);
        // The slider shows the share of the current range and not of the whole timeline: at 3 s
        // within stage 2 that is (3 - 2) / 2 = 0.5.
        Assert.Equal((float)((_director.Time - _player.startTime) / _player.timeLength), _player.AnimationSlide!.Value, 4);
    }

    /// <summary>
    /// The slider is 400 wide and centred on 0. A boundary at 2 of 4 s is halfway, hence x = 0;
    /// with no length the marker falls to the left end at -200, and the slider stays at 0 and not
    /// at the NaN of a division by zero.
    /// </summary>
    [Fact]
    public void The_stage_marker_stands_at_the_boundary_and_a_timeline_of_no_length_keeps_slider_and_marker_at_its_start()
    {
        _h.Step();
        _player.Init();
        Assert.Equal((0.0, 2.0, 4.0), (_player.timeNode[0], _player.timeNode[1], _player.timeNode[2]));
        Assert.Equal(new Vector3(0, 9, 0), _player.StageMarker!.Transform.LocalPosition);

        var (empty, _, _) = Player(0);
        empty.Init();
        Frames(0.5);
        Assert.Equal(new Vector3(-200, 9, 0), empty.StageMarker!.Transform.LocalPosition);
        Assert.Equal(0f, empty.AnimationSlide!.Value);
        Assert.True(float.IsFinite(empty.AnimationSlide.Value));
    }

    /// <summary>
    /// One second is played and one is waited out in pause, so a time of 1 shows that the pause
    /// held. After close the time is read with no frame stepped, so the reset has to happen within
    /// the call.
    /// </summary>
    [Fact]
    public void Pause_holds_the_time_and_close_puts_the_timeline_back_to_its_start()
    {
        _h.Step();
        _player.Init();
        Frames(1);
        _player.Pauseplay();
        Frames(1);
        Assert.Equal(1, _director.Time, 6);
        Assert.True(PlayShown);

        _player.close();
        Assert.Equal(0, _director.Time);
    }
}
