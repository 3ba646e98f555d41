using Kavro.Samples.Atlases;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The sign topics opened as the host opens them: an "app" descriptor to the launcher, which fetches
/// the module's resource from the content server (the origin-insertion database, the acupoint
/// package), loads the shared bundles (and the acupoint model under the temporary root) and opens
/// "UI_sign_all", where the mode of the descriptor's type sets itself up and the scene says "title".
/// </summary>
public sealed class SignLaunchTests : IAsyncLifetime
{
    private LauncherDevice _launcher = null!;

    public async Task InitializeAsync() => _launcher = await LauncherDevice.StartAsync();

    public async Task DisposeAsync() => await _launcher.DisposeAsync();

    private void Open(string descriptor)
    {
        _launcher.Launch(descriptor);
        _launcher.WaitForModule(KavroScenes.SignAll);
        _launcher.Step(2);
    }

    [Fact]
    public void The_skull_regions_open_with_the_descriptor_s_region_chosen()
    {
        Open(AtlasSamples.RegionDescriptor("左颞骨"));

        var mode = SignNewTest.instance!;
        Assert.Equal(6, mode.sgnEleList.Count);
        Assert.True(mode.sgnExpPanel!.ActiveSelf);
        Assert.Equal("左颞骨", mode.sgnChName!.Content);
        Assert.Equal(Color.FromBytes(230, 200, 40), SignSceneFixture.Slot(_launcher.Device.Structure("Skull"), LabelShader.ChooseColor));
    }

    [Fact]
    public void The_muscle_areas_open_with_the_database_fetched_into_the_module_folder()
    {
        Open(AtlasSamples.MuscleDescriptor(_launcher.ContentBase));

        Assert.Equal("StartStop_1.db", PublicClass.app!.ab_path);
        Assert.True(File.Exists(AppOpera.sign_ssp_path + "StartStop_1.db"));
        var mode = StartStopTest.instance!;
        Assert.Equal(3, mode.sspEleList.Count);
        Assert.Equal(10, mode.map_dic.Count);
        Assert.Equal(LabelShader.Name, _launcher.Device.Structure("Humerus_L").GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.True(mode.ClearMuscleBtn!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(AtlasSamples.AcupointTopic, "")]
    [InlineData(AtlasSamples.MeridianTopic, "手太阴肺经")]
    public void The_arm_s_points_open_from_the_acupoint_package(string topic, string entry)
    {
        Open(AtlasSamples.AcupointDescriptor(_launcher.ContentBase, topic, entry));

        Assert.True(File.Exists(AppOpera.acu_path + "SignAcu_5/SignAcu.db"));
        var mode = AcupointTest.instance!;
        Assert.Equal(6, mode.acpoint_dic.Count);
        Assert.True(_launcher.Device.Structure("Humerus_L").SceneObject.ActiveInHierarchy);
        var lu1 = SceneObject.Find("LU1")!.Transform.GetChild(0).SceneObject;
        var chosen = lu1.GetComponent<MeshRenderer>()!.SharedMaterial!.Color == AcupointTest.SelectedColour;
        Assert.Equal(entry.Length > 0, chosen);
        Assert.Equal(entry.Length > 0, mode.ExpPanel!.ActiveSelf);
        Assert.Equal(topic == AtlasSamples.MeridianTopic, mode.ii!.ActiveSelf);
    }

    private void TapPoint(string point)
    {
        var at = Camera.Main!.WorldToScreenPoint(SceneObject.Find(point)!.Transform.Position);
        _launcher.Device.Tap(new Vector2(at.X, at.Y));
    }

    private static Color MarkerColour(string point) => SceneObject.Find(point)!.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    // LI11 before it is tapped and what the tap gives: its marker's colour, the label, the panel, the log line.
    private (Color Before, Color After, string? Label, string? Panel, bool Logged) ChooseLI11()
    {
        var mode = AcupointTest.instance!;
        var before = MarkerColour("LI11");
        var log = _launcher.Harness.Console.Count;
        TapPoint("LI11");
        return (before, MarkerColour("LI11"), mode.showinfoBG!.SceneObject.ActiveSelf ? mode.showTxt!.Content : null,
            mode.ExpPanel!.ActiveSelf ? mode.acuChName!.Content : null, _launcher.Harness.Console.Skip(log).Any(line => line.Message == "acupoint chosen: 曲池"));
    }

    [Theory]
    [InlineData(AtlasSamples.AcupointTopic, "", "back")]
    [InlineData(AtlasSamples.AcupointTopic, "", "app")]
    [InlineData(AtlasSamples.MeridianTopic, "手阳明大肠经", "back")]
    public void The_acupoint_test_after_a_test_left_chooses_a_point_as_the_first_time(string firstTopic, string entry, string leave)
    {
        Open(AtlasSamples.AcupointDescriptor(_launcher.ContentBase, firstTopic, entry));
        if (firstTopic == AtlasSamples.AcupointTopic)
        {
            Assert.Equal((AcupointTest.NormalColour, AcupointTest.SelectedColour, "曲池", "曲池", true), ChooseLI11());
        }
        else
        {
            // The large intestine meridian chosen: its points, LI11 too, are red.
            Assert.Equal(AcupointTest.SelectedColour, MarkerColour("LI11"));
        }

        // The host goes back, or opens the next topic from the open one, which the launcher opens once back.
        var again = AtlasSamples.AcupointDescriptor(_launcher.ContentBase, AtlasSamples.AcupointTopic);
        var titles = _launcher.Device.NotificationNames.Count(n => n == "title");
        _launcher.Device.Send(leave, leave == "app" ? again : "");
        _launcher.StepUntil(() => _launcher.Device.ActiveScene == KavroScenes.SceneSwitch && _launcher.Device.NotificationNames.Count(n => n == "title") > titles);
        if (leave == "back")
        {
            _launcher.Launch(again);
        }

        _launcher.WaitForModule(KavroScenes.SignAll);
        _launcher.Step(2);

        Assert.Equal((AcupointTest.NormalColour, AcupointTest.SelectedColour, "曲池", "曲池", true), ChooseLI11());
        // One package model, one marker a point.
        Assert.Single(PublicClass.Transform_temp!.Children);
        Assert.Equal(1, SceneObject.Find("LI11")!.Transform.ChildCount);
    }
}
