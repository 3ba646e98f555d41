using Kavro.Host;
using Kavro.Samples;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// The device id and the member id never reach what a run leaves for people to read: standard
/// output and error, the log file and the server's printed lines, with a server answering and
/// with none.
/// </summary>
public sealed class PersonalDataRunTests : IDisposable
{
    private const string DeviceId = "kavro-device-0001";

    // The member signs in twice: as the host's member id and in a class login, which also leaves it
    // remembered for the next start.
    private const string Script = "wait title 3000\n"
        + "send mb_id " + ClassServiceSample.MemberId + "\n"
        + "send app {\"tqmwMemberId\":\"" + ClassServiceSample.MemberId + "\",\"mbEmail\":\"li.ming@example.com\",\"mbTell\":\"13800138000\"}\n"
        + "frames 300\n";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-run-personal-" + Guid.NewGuid().ToString("N"));

    public PersonalDataRunTests()
    {
        StartupFixture.WriteSamplePackage(Data);
    }

    private string Home => Path.Combine(_root, "home");

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    private void Run(string server, string script, List<string> outputs)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = Program.Run(["run", "--verbose", "--home", Home, "--data", Data, "--server", server, "--script", "-"], new StringReader(script), output, error);
        Assert.True(exit == 0, "the run ended with " + exit + ": " + error);
        outputs.AddRange([output.ToString(), error.ToString()]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Neither_the_device_id_nor_the_member_id_is_written_in_clear(bool served)
    {
        var outputs = new List<string>();
        var printed = new StringWriter();
        var folder = Path.Combine(_root, "served") + "/";
        Directory.CreateDirectory(folder);
        await using (var server = await ContentServer.StartAsync(folder, requestLog: TextWriter.Synchronized(printed)))
        {
            CachedSampleServerFolder.Write(folder, Data, server.BaseAddress + "res/");
            ServedSample.GiveRunsServerTime();
            var address = served ? server.BaseAddress.ToString() : NoServer.Address;
            Run(address, Script, outputs);
            Run(address, "frames 10\n", outputs);
            Assert.Equal(served, server.Requests.Any(r => r.Contains("device=" + DeviceId, StringComparison.Ordinal)));
            Assert.Equal(served, server.Requests.Any(r => r.Contains(ClassServiceSample.MemberId, StringComparison.Ordinal)));
        }

        var log = File.ReadAllText(Path.Combine(Home, "temp", "app.log"));
        outputs.AddRange([log, printed.ToString()]);
        foreach (var text in outputs)
        {
            Assert.DoesNotContain(DeviceId, text, StringComparison.Ordinal);
            Assert.DoesNotContain(ClassServiceSample.MemberId, text, StringComparison.Ordinal);
        }

        // Masked, not dropped: the lines are still there to read.
        Assert.Contains(HostMessageManager.CommandDataLogText + KavroScenes.SceneSwitch + " " + PersonalData.Mask, log, StringComparison.Ordinal);
        Assert.Contains("local mb_id:" + PersonalData.Mask, log, StringComparison.Ordinal);
        Assert.Equal(served, printed.ToString().Contains("device=" + PersonalData.DeviceDigest(DeviceId), StringComparison.Ordinal));
        Assert.Equal(!served, log.Contains("was not sent: no server answered the server pick", StringComparison.Ordinal));

        // A refresh that was never sent is not said to be late as well; one sent here is answered in time.
        Assert.DoesNotContain("did not complete within", log, StringComparison.Ordinal);
    }
}
