using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary><c>kavro run</c> starting the sample package on a fresh device, offline and against <c>kavro serve</c>'s server.</summary>
public sealed class KavroRunStartupTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-run-startup-" + Guid.NewGuid().ToString("N"));

    public KavroRunStartupTests()
    {
        StartupFixture.WriteSamplePackage(Data);
    }

    private string Home => Path.Combine(_root, "home");

    private string Data => Path.Combine(_root, "data");

    private string LogText => File.ReadAllText(Path.Combine(Home, "temp", "app.log"));

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    private int Run(string server, string script = "frames 600\n")
    {
        return Program.Run(["run", "--home", Home, "--data", Data, "--server", server, "--script", "-"], new StringReader(script), new StringWriter(), new StringWriter());
    }

    [Fact]
    public async Task Online_a_fresh_device_installs_refreshes_downloads_and_merges_and_the_next_run_installs_nothing()
    {
        var served = Path.Combine(_root, "served") + "/";
        Directory.CreateDirectory(served);
        await using var server = await ContentServer.StartAsync(served);
        SampleServerFolder.Write(served, Data, server.BaseAddress + "res/");

        Assert.Equal(0, Run(server.BaseAddress.ToString()));
        var first = LogText;
        Assert.Contains("first running", first, StringComparison.Ordinal);
        Assert.Contains("start  --------------------在线启动", first, StringComparison.Ordinal);
        Assert.Contains("--------------------ReadModelInfo", first, StringComparison.Ordinal);
        Assert.DoesNotContain("离线启动", first, StringComparison.Ordinal);
        var heart = StartupFixture.Rows<GetSubModel>(Path.Combine(Home, "db", "kavroi.db")).Single(r => r.name == SampleServerFolder.UpdatedStructure);
        Assert.Equal(SampleServerFolder.UpdatedNote, heart.description);
        Assert.Contains(server.Requests, r => r.StartsWith("GET /res/" + SampleServerFolder.UpdatePackage, StringComparison.Ordinal));

        var asked = server.Requests.Count;
        Assert.Equal(0, Run(server.BaseAddress.ToString()));
        var second = LogText[first.Length..];
        Assert.DoesNotContain("first running", second, StringComparison.Ordinal);
        Assert.Contains("--------------------ReadModelInfo", second, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Requests.Skip(asked), r => r.Contains("/res/", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_server_answering_start_up_still_reaches_the_launcher_within_the_fallback()
    {
        Assert.Equal(0, Run("http://127.0.0.1:1/", "frames 200\n"));
        var log = LogText;
        Assert.Contains("start  --------------------离线启动 timer ", log, StringComparison.Ordinal);
        Assert.Contains("--------------------ReadModelInfo", log, StringComparison.Ordinal);
        Assert.Equal("3.4.1", PublicTools.read_version_from_file(Path.Combine(Home, "version.dat")));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8000")]
    public void A_server_that_is_no_http_address_is_a_bad_command_line(string server)
    {
        var error = new StringWriter();
        var exit = Program.Run(["run", "--home", Home, "--data", Data, "--server", server, "--script", "-"], new StringReader("frames 1\n"), new StringWriter(), error);
        Assert.Equal(ExitCodes.BadInput, exit);
        Assert.Contains("--server must be an http or https address", error.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Home, "temp", "app.log")));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8123/", "http://127.0.0.1:8123/kavro-jiepao-prod/server?type=0")]
    [InlineData("http://127.0.0.1:8123", "http://127.0.0.1:8123/kavro-jiepao-prod/server?type=0")]
    [InlineData("http://127.0.0.1:8123/lists/servers.json", "http://127.0.0.1:8123/lists/servers.json")]
    public void The_server_option_names_the_api_host_or_the_list_itself(string server, string list)
    {
        Assert.Equal(0, Run(server, "frames 1\n"));
        Assert.Equal(list, KavroSettings.ServerListAddress);
        KavroSettings.ServerListAddress = KavroSettings.DefaultServerListAddress;
    }
}
