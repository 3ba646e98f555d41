using System.Security.Cryptography;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// A load the run refuses for its own state, its file being sound, is no damage of the file: a
/// bundle of that name loaded already (a model bundle, a topic's, a motion's timeline), a module
/// left while its bundles load, a low-memory device that removes placed bundles to stay under its
/// limit. Nothing of the home is set aside, copied again or forgotten by the record of the
/// downloads, and no line promises a way back.
/// </summary>
public sealed class RunStateRefusalTests
{
    private const int LowMemory = 2048;

    private const string WholeBodyDescriptor = $$"""{"app_type":"model","app_id":"{{BodyTopics.WholeBody}}"}""";

    [Theory]
    [InlineData("a model bundle of that name is loaded")]
    [InlineData("a topic bundle of that name is loaded")]
    [InlineData("a timeline bundle of that name is loaded")]
    [InlineData("left while its bundles load")]
    [InlineData("past the low-memory bundle limit")]
    public void A_load_refused_for_the_run_s_state_changes_no_file_of_the_home(string state)
    {
        using var device = new SampleDevice(state.StartsWith("past", StringComparison.Ordinal) ? LowMemory : 4096).StartUp();
        var home = device.Harness.HomeRoot;
        var before = Snapshot(home);
        Bundle? held = null;
        string refused;
        switch (state)
        {
            case "a model bundle of that name is loaded":
                held = Bundle.LoadBytes(Kavro_DirFiles.GetAbfile(home + Muscles.Bundle + ChooseModel.BundleSuffix, string.Empty));
                device.Send("app", """{"app_type":"game","app_id":"GAME1","ab_list":"muscles"}""");
                device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop);
                refused = "already loaded";
                break;
            case "a topic bundle of that name is loaded":
                var topic = File.ReadAllBytes(home + BodyTopics.Skeleton);
                TESTTEST.Encypt(topic);
                held = Bundle.LoadBytes(topic);
                device.Send("SceneInit", $$"""{"sceneName":"{{KavroScenes.TopicScene}}","appID":"10001"}""");
                device.StepUntil(() => device.Harness.LogText.Contains("topic not opened", StringComparison.Ordinal));
                refused = "already loaded";
                break;
            case "a timeline bundle of that name is loaded":
                device.OpenMovement(beforeOpen: () =>
                {
                    // The timeline goes in as the launcher's download would have put it.
                    before = Snapshot(home);
                    held = Bundle.LoadFile(PublicClass.TimelineFilePath + ".timeline");
                });
                refused = "already loaded";
                break;
            case "left while its bundles load":
                device.Send("app", WholeBodyDescriptor);
                device.StepUntil(() => device.Harness.LogText.Contains("assetbundle loading", StringComparison.Ordinal) || PublicClass.Asset_loaded_list.Count > 0);
                Assert.True(PublicClass.Asset_loaded_list.Count < 5, "the topic's five bundles were all loaded before it was left");
                device.Send("back");
                device.StepUntil(() => device.ActiveScene == KavroScenes.SceneSwitch);
                device.Send("app", WholeBodyDescriptor);
                device.StepUntil(() => PublicClass.appstate == App_State.Running && device.ActiveScene == KavroScenes.StructureViewer);
                refused = "assetbundle loading";
                break;
            default:
                foreach (var next in new[] { BodyTopics.Organs, BodyTopics.Muscles, BodyTopics.Organs })
                {
                    device.Runtime.LoadScene(KavroScenes.SceneSwitch);
                    device.Step();
                    device.OpenModule("model", next);
                    device.StepUntil(() => PublicClass.appstate == App_State.Running);
                }

                refused = "POOL Destroy::" + Organs.Bundle;
                break;
        }

        device.Step(10);
        held?.Unload(destroyAssets: true);

        Assert.Contains(refused, device.Harness.LogText + string.Join("\n", device.Harness.Console.Select(c => c.Message)));
        Assert.Equal(before, Snapshot(home));
        Assert.Empty(Directory.GetFileSystemEntries(home, "*" + DeviceFiles.AsideSuffix, SearchOption.AllDirectories));
        Assert.DoesNotContain(device.Harness.Console, c => c.Message.Contains("fetched again", StringComparison.Ordinal)
            || c.Message.Contains("copied again", StringComparison.Ordinal) || c.Message.Contains("no way back", StringComparison.Ordinal)
            || c.Message.Contains("set aside", StringComparison.Ordinal));
    }

    // Every file of the home but those a run writes as it goes (the log and the restored copies in
    // "temp/", the databases), with a digest of what it holds: the record of the downloads, the
    // repair journal and every bundle among them.
    private static SortedDictionary<string, string> Snapshot(string home) =>
        new(Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(home, f))
            .Where(f => !f.StartsWith("temp/", StringComparison.Ordinal) && !f.EndsWith(".db", StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(home, f))))), StringComparer.Ordinal);
}
