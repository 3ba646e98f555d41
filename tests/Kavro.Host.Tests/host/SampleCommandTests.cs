/*
 * Drives the command line in process through Program.Run and checks exit codes, printed text and
 * the files left on disk, for the sample command and for a run that is given no data folder. The
 * tests write below a temporary root with a random name, and Dispose removes that root and clears
 * the static state a run leaves. Command feeds a three-frame script as standard input and captures
 * both output streams. The module example test calls Program.Run itself, because its script comes
 * from a file.
 */
using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary><c>kavro sample</c>, and <c>kavro run</c> on the sample package it caches when no data folder is given.</summary>
public sealed class SampleCommandTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The commands create the folder, which lets the refused base
    /// addresses be checked by the absence of what they would have written.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-sample-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Static state outlives the test object, so it is cleared for whichever test comes next in
        // this process.
        HostMessageManager.ResetForNewProcess();
        ManageModel.Instance = null;
        PublicClass.Transform_parent = null;
        PublicClass.Transform_temp = null;
        // A command line refused before it writes leaves no root, and Directory.Delete throws on a
        // missing folder.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private static (int Exit, string Out, string Err) Command(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = global::Kavro.Host.Program.Run(args, new StringReader("frames 3\n"), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Sample_writes_the_package_and_a_folder_it_cannot_write_is_a_bad_command()
    {
        var folder = Path.Combine(_root, "out");
        var (exit, output, _) = Command("sample", "--out", folder, "--no-benchmark");
        Assert.Equal(0, exit);
        Assert.Contains("topics: SA0001001", output);
        Assert.True(File.Exists(Path.Combine(folder, "filelist.txt")));
        Assert.False(File.Exists(Path.Combine(folder, "SA9901001")));

        // A plain file standing where a parent folder is needed makes the path below it impossible
        // to create, whatever rights the user has.
        File.WriteAllText(Path.Combine(_root, "file"), "x");
        var below = Path.Combine(_root, "file", "below");
        var (bad, _, error) = Command("sample", "--out", below, "--no-benchmark");
        Assert.Equal(2, bad);
        Assert.Equal($"kavro sample: --out {below} cannot be written: {Path.Combine(_root, "file")} is a file", error.TrimEnd());

        // The line names the folder that could not be written: the server folder, not the package beside it.
        var served = Path.Combine(_root, "file", "served");
        // The package folder is the one the first command filled, so the failure has to come from
        // the server folder.
        var (badServed, _, servedError) = Command("sample", "--out", folder, "--no-benchmark", "--serve-root", served);
        Assert.Equal(2, badServed);
        Assert.StartsWith($"kavro sample: --serve-root {served} cannot be written: ", servedError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The package and the server folder written for the address a content server really answers at
    /// (a free port): the module example runs against them unchanged but for that address.
    /// </summary>
    [Fact]
    public async Task Sample_writes_for_the_base_url_given_and_the_module_example_runs_against_it()
    {
        var served = Path.Combine(_root, "served");
        Directory.CreateDirectory(served);
        // The server starts on a folder that is still empty, because its port must be known before
        // the package's rows are written with it.
        await using var server = await ContentServer.StartAsync(served);
        ServedSample.GiveRunsServerTime();
        var address = server.BaseAddress.ToString();
        var package = Path.Combine(_root, "package");

        // The address ends in a slash and is passed without it. The rows must still start with the
        // address and "res/", so the command has to join the two with one slash.
        var (exit, output, error) = Command("sample", "--out", package, "--no-benchmark", "--serve-root", served, "--base-url", address.TrimEnd('/'));
        Assert.True(exit == 0, error);
        Assert.Contains($"kavro serve --root {served} --port {server.BaseAddress.Port}", output);
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(served, SampleServerFolder.ResourceTable)))!["List"]!.AsArray();
        Assert.All(rows, r => Assert.StartsWith(address + "res/", (string)r!["url"]!, StringComparison.Ordinal));
        Assert.All(SampleDatabase.Rows<CommonAssetLib>(Path.Combine(package, PackageWriter.MainDatabase)), r => Assert.StartsWith(address + "res/", r.url, StringComparison.Ordinal));

        var script = Path.Combine(_root, "module.kscript");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "module.kscript"))
            .Replace("http://127.0.0.1:8000/", address, StringComparison.Ordinal));
        var notifications = new StringWriter();
        var log = new StringWriter();
        exit = Program.Run(["run", "--data", package, "--home", Path.Combine(_root, "home"), "--server", address, "--out", _root, "--script", script],
            TextReader.Null, notifications, log);

        Assert.True(exit == 0, log.ToString());
        // Each output line is one JSON object. Comparing the whole list in order also fails on an
        // extra or a missing notification.
        Assert.Equal(["title", "title", "back", "title"], notifications.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (string?)JsonNode.Parse(l)!["name"]));
        Assert.Contains("资源下载中... [####################] done", log.ToString());
    }

    /// <summary>
    /// The rows break the rule in three ways: another scheme, no scheme, and a query after the
    /// path.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8000")]
    [InlineData("http://127.0.0.1:8000/?a=1")]
    public void A_base_url_that_is_no_plain_http_address_is_a_bad_command_line(string url)
    {
        var (exit, _, error) = Command("sample", "--out", Path.Combine(_root, "out"), "--base-url", url);
        Assert.Equal(2, exit);
        Assert.Contains("--base-url must be an http or https address", error);
        // The address is refused before anything is written, so the folder must not exist.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void Run_without_data_writes_the_package_under_the_root_once_and_rewrites_it_for_another_generator()
    {
        var home = Path.Combine(_root, "home");
        var cache = Path.Combine(home, "temp", "sample-data");

        var (exit, _, error) = Command("run", "--home", home, "--script", "-", "--server", NoServer.Address);
        Assert.Equal(0, exit);
        Assert.Contains("writing the sample package into " + cache, error);
        Assert.True(File.Exists(Path.Combine(cache, "db", "kavroi.db")));
        // This extra file tells reuse from rewriting: it survives the second run, which leaves the
        // folder alone, and is gone after the third, which replaces it.
        var marker = Path.Combine(cache, "left by the first run");
        File.WriteAllText(marker, "x");

        var (again, _, quiet) = Command("run", "--home", home, "--script", "-", "--server", NoServer.Address);
        Assert.Equal(0, again);
        Assert.DoesNotContain("writing the sample package", quiet);
        Assert.True(File.Exists(marker));

        // The stamp is a file beside the cache folder, not in it. A text that does not match the
        // generator makes the next run write the package anew.
        File.WriteAllText(cache + ".stamp", "an older generator");
        Command("run", "--home", home, "--script", "-", "--server", NoServer.Address);
        Assert.False(File.Exists(marker));
        Assert.True(File.Exists(Path.Combine(cache, "filelist.txt")));
        // A rewrite may leave no second folder beside the cache. The stamp does not show here,
        // since only folders are listed.
        Assert.Equal(["sample-data"], Directory.GetDirectories(Path.Combine(home, "temp")).Select(Path.GetFileName));
    }

    // The parser prints an option's default itself: a description that says it too says it twice.
    [Fact]
    public void Help_gives_the_base_url_s_default_once()
    {
        var (exit, output, _) = Command("sample", "--help");

        Assert.Equal(0, exit);
        // Assert.Single fails on no match as well as on two. The address is escaped because a dot
        // in a pattern matches other characters too.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(output, System.Text.RegularExpressions.Regex.Escape(SampleCommand.DefaultBaseUrl)));
    }
}
