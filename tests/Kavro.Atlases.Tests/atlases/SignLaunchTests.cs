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
}
