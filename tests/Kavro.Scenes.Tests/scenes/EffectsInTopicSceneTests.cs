using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// The view effects and screen helpers in the host-driven topic scene on the sample package: the
/// pronunciations the package installs, the mini-map's figure with the sample's region codes and a
/// structure without texts, the brush's listener, and the host's bookmark commands.
/// </summary>
public sealed class EffectsInTopicSceneTests : IDisposable
{
    private const string WholeBodyId = "10000";
    private const string SkeletonId = "10001";

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private string Log => _device.Harness.LogText;

    private void TapStructure(string name)
    {
        _device.Tap(_device.PixelOf(name));
        _device.Step(25);
    }

    // "sound" plays the English name of the structure in the explanation panel, from the bundle
    // the package installed, with the length its frames' headers give.
    [Fact]
    public void Sound_plays_the_pronunciation_of_the_structure_shown()
    {
        _device.OpenTopic(SkeletonId);
        _device.Step(70);
        var source = EnglishSpeak.instance!.curAudioSound!;

        _device.Send("sound");
        Assert.False(source.IsPlaying);
        Assert.Contains(EnglishSpeak.MissingClip, Log);

        TapStructure("Skull");
        _device.Send("sound");

        Assert.Equal(("Skull", true), (source.Clip!.Name, source.IsPlaying));
        Assert.Equal(Pronunciations.Seconds(12), source.Clip.Length, 1e-4f);
        Assert.Contains("] Skull\r\n", Log);

        TapStructure("Humerus_L");
        _device.Send("sound");
        Assert.Equal("Humerus", source.Clip!.Name);

        EngineObject.DestroyImmediate(EnglishSpeak.instance.SceneObject);
        _device.Send("sound");
        Assert.Contains("sound: this scene speaks no structure names: nothing done", Log);
    }

    [Theory]
    [InlineData("Skull", true)]
    [InlineData("Humerus_L", false)]
    [InlineData("Humerus", false)]
    public void The_speak_button_shows_for_the_loose_sound_file_of_the_package(string english, bool shown)
    {
        _device.OpenTopic(WholeBodyId);
        var speaker = EnglishSpeak.instance!;

        speaker.CheckHasAudioClip(english);

        Assert.Equal(shown, speaker.speakBtn!.ActiveSelf);
    }

    // The figure's regions carry the sample's region codes: a tap lights the structure's region;
    // the hyoid, which has no texts, names nothing and lights nothing.
    [Fact]
    public void The_mini_map_lights_the_sample_regions_and_nothing_for_a_structure_without_texts()
    {
        _device.OpenTopic(WholeBodyId);
        _device.Step(70);
        var map = CameraSynchronization.instance!;
        string Lit() => string.Join(' ', map.littleMap.Where(r => r!.SharedMaterial == map.littleMapTexture[1]).Select(r => r!.SceneObject.Name));
        Assert.Equal(LittleMapFigure.Regions.Order(StringComparer.Ordinal), BodyContent.Parts.Select(p => p.Region).Distinct().Order(StringComparer.Ordinal));
        Assert.True(dramline.instance!.HasRotationListener);

        TapStructure("Skull");
        Assert.Equal("Head", Lit());
        TapStructure("Femur_R");
        Assert.Equal("LowerLimb_R", Lit());

        var notifications = _device.Notifications.Count;
        SceneModels.instance!.ChooseModelByName("Hyoid");
        _device.Step();
        Assert.Equal(["Hyoid"], SceneModels.instance.getSelects().Select(m => m.SceneObject.Name));
        Assert.Equal(string.Empty, Lit());
        Assert.Equal(notifications, _device.Notifications.Count);
    }

    // The host turns the screen: its sides swap and the toolbar's grids take the table of the new
    // screen; a command that asks for the orientation the screen has changes nothing.
    [Fact]
    public void Portrait_and_landscape_turn_the_screen_and_the_bar_and_the_mini_map_follow()
    {
        _device.OpenTopic(WholeBodyId);
        var platform = _device.Runtime.Platform;
        var bar = SceneObject.Find(ToolbarSceneKit.BottomBarName)!.GetComponent<RectTransform>()!;
        var picture = SceneObject.FindComponent<ChangeRenderTexture>()!;
        var lens = picture.GetComponent<Camera>()!;

        // The bar's cells and the map's picture and corner, in pixels, for the screen as it is.
        string Shape()
        {
            Canvas.ForceUpdateCanvases();
            var cell = bar.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            var r = bar.ScreenRect;
            var inside = r.X >= 0 && r.XMax <= platform.ScreenWidth && r.Y >= 0;
            var v = lens.Viewport;
            return $"{platform.ScreenWidth}x{platform.ScreenHeight} cell {cell.Width:F0}x{cell.Height:F0} {(inside ? "inside" : "outside")} picture {picture.renderTexture!.Width}x{picture.renderTexture.Height} map {v.X * platform.ScreenWidth:F0},{v.Y * platform.ScreenHeight:F0} {v.Width * platform.ScreenWidth:F0}x{v.Height * platform.ScreenHeight:F0}";
        }

        _device.Send("landscape");
        _device.Step(2);
        Assert.Equal("1280x720 cell 56x56 inside picture 1280x720 map 8,8 120x150", Shape());

        _device.Send("portrait");
        _device.Step(2);
        Assert.Equal("720x1280 cell 56x56 inside picture 720x1280 map 8,8 120x150", Shape());
        Assert.Contains("当前设备高度：1280", Log);

        platform.SetScreenSize(1080, 1920);
        _device.Step(2);
        Assert.Equal("1080x1920 cell 84x84 inside picture 1080x1920 map 12,12 180x225", Shape());
    }

    // The host's bookmark commands do not reach the bookmarks.
    [Theory]
    [InlineData("save_bookmark")]
    [InlineData("save_first_bookmark")]
    public void The_host_bookmark_commands_save_nothing(string command)
    {
        _device.OpenTopic(WholeBodyId);
        var sent = _device.Notifications.Count;

        _device.Send(command, "{}");
        _device.Step(3);

        Assert.False(Directory.Exists(PublicClass.BookMarkPath) && Directory.EnumerateFileSystemEntries(PublicClass.BookMarkPath).Any());
        Assert.DoesNotContain("开始保存书签", Log);
        Assert.Equal(sent, _device.Notifications.Count);
    }
}
