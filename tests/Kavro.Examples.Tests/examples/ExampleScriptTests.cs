using System.Text.Json.Nodes;
using Kavro.Host;
using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Examples;

/// <summary>
/// Every script of examples/ runs through <c>kavro run</c> as the README gives it, on a device
/// folder its first run has left (the sample package cached below it and installed), the script
/// read to its end. Each "wait" of the script is met by the notification it names, in order, and
/// each picture it takes shows a scene rather than an empty screen. A script that speaks to <c>kavro serve</c> at its default address
/// gets the sample's server folder from a content server of its own on a free port of 127.0.0.1:
/// its copy of the script names that port, and the run is given it with --server. A script that
/// runs on its own is given a --server that refuses every connection, so that it starts offline, as
/// the README's run does with no server up, whatever listens on port 8000 of this machine. A script whose
/// first line is "# after NAME" is a later run on the device NAME left: NAME runs first on the same folder.
/// </summary>
public sealed class ExampleScriptTests : IDisposable
{
    private const string AfterMark = "# after ";

    internal static readonly string ExamplesFolder = Path.Combine(AppContext.BaseDirectory, "examples");
    private readonly string _work = Path.Combine(Path.GetTempPath(), "kavro-example-" + Guid.NewGuid().ToString("N"));

    public ExampleScriptTests() => PrepareHome(Home);

    /// <summary>The device folder a first run without --data leaves: the sample package cached below it, and installed.</summary>
    internal static void PrepareHome(string home)
    {
        var cache = Path.Combine(home, SampleCommand.CacheFolder);
        ProcessFolders.CopyTree(SampleDevice.Package, cache);
        File.WriteAllText(cache + ".stamp", SamplePackage.Stamp(new SamplePackageOptions { IncludeSyntheticTopic = false }));
        InstalledSnapshot.CopyInto(home);
    }

    private string Home => Path.Combine(_work, "home");

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal const string DefaultServer = "http://127.0.0.1:8000/";

    private const string LogSays = "# the log says:";

    private const string LogSaysOn = "# the log says on ";

    private const string NeverHears = "# the host never hears:";

    private const string PictureBookRequest = "\"sceneName\":\"" + KavroScenes.PictureBook + "\"";

    // The content server's scripts name its address; the picture books find it in the shipped "ServerConfig.txt".
    internal static bool NeedsServer(string script) =>
        script.Contains(DefaultServer, StringComparison.Ordinal) || script.Contains(PictureBookRequest, StringComparison.Ordinal);

    // The script a later run follows on the same device, named by its first line.
    internal static string? EarlierScript(IEnumerable<string> lines) =>
        lines.FirstOrDefault() is { } first && first.StartsWith(AfterMark, StringComparison.Ordinal) ? first[AfterMark.Length..].Trim() : null;

    /// <summary>The screen the examples are written for, which a run without --screen has.</summary>
    private const string DefaultScreen = "1280x720";

    /// <summary>
    /// Another screen the examples that need no server also run on, so that their taps and drags
    /// are held to aiming by name or at places that hold at every shape: an upright phone.
    /// </summary>
    private const string OtherScreen = "720x1280";

    /// <summary>The directives that put a finger or the mouse somewhere on the screen.</summary>
    private static readonly string[] ScreenGestures = ["tap", "tap-on", "press", "drag", "drag-on", "pinch", "wheel"];

    /// <summary>Every example on the default screen; those that need no server and make gestures on the screen, on <see cref="OtherScreen"/> too.</summary>
    public static TheoryData<string, string> Scripts
    {
        get
        {
            var runs = new TheoryData<string, string>();
            var files = Directory.GetFiles(ExamplesFolder, "*.kscript").Order(StringComparer.Ordinal).ToList();
            foreach (var file in files)
            {
                runs.Add(Path.GetFileName(file), DefaultScreen);
            }

            foreach (var file in files)
            {
                var lines = File.ReadAllLines(file);
                var earlier = EarlierScript(lines) is { } name ? File.ReadAllText(Path.Combine(ExamplesFolder, name)) : string.Empty;
                var gestures = lines.Any(l => ScreenGestures.Contains(l.Split('#')[0].Trim().Split(' ')[0], StringComparer.Ordinal));
                if (gestures && !NeedsServer(string.Join('\n', lines)) && !NeedsServer(earlier))
                {
                    runs.Add(Path.GetFileName(file), OtherScreen);
                }
            }

            return runs;
        }
    }

    /// <summary>No two examples save a picture under one name, so running them all in one folder keeps every picture.</summary>
    [Fact]
    public void No_two_examples_write_one_picture()
    {
        var shots = Directory.GetFiles(ExamplesFolder, "*.kscript")
            .SelectMany(f => File.ReadLines(f).Select(l => l.Split('#')[0].Trim()).Where(l => l.StartsWith("shot ", StringComparison.Ordinal))
                .Select(l => (Picture: l[5..].Trim(), Script: Path.GetFileName(f))))
            .ToList();
        var twice = shots.GroupBy(s => s.Picture).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(s => s.Script))}");
        Assert.Empty(twice);
    }

    // An example that runs on its own, run as the suite runs it, but on a device whose package
    // and installation name an address of the test's own (a listener on a free port) wherever the
    // sample names the README's server: nothing connects to it, and the log names no request there.
    // The port 8000 the README's "kavro serve" takes is never held.
    [Fact]
    public void An_example_that_runs_on_its_own_reaches_no_server_its_package_names()
    {
        using var watch = new AddressWatch();
        var data = Path.Combine(_work, "data");
        ProcessFolders.CopyTree(SampleDevice.Package, data);
        var readdressed = Readdress(data, watch.Authority) + Readdress(Home, watch.Authority);
        var error = new StringWriter();

        var exit = Kavro.Host.Program.Run(["run", "--home", Home, "--data", data, "--server", NoServer.Address, "--script", Path.Combine(ExamplesFolder, "topic.kscript")],
            TextReader.Null, new StringWriter(), error);

        Assert.True(exit == 0, error.ToString());
        Assert.True(readdressed >= 4, $"only {readdressed} places named the README's server");
        Assert.Equal(0, watch.Connections);
        Assert.DoesNotContain(watch.Authority, File.ReadAllText(Path.Combine(Home, "temp", "app.log")), StringComparison.Ordinal);
    }

    // Where a package or an installation of the sample names its server (the picture books'
    // setting, the resource rows of the main database, the list of what is downloaded), the same
    // with the address given: how many places changed.
    private static int Readdress(string folder, string authority)
    {
        var readme = new Uri(DefaultServer).GetLeftPart(UriPartial.Authority);
        var changed = 0;
        var config = Path.Combine(folder, InitSource.ServerConfigFile);
        if (File.Exists(config) && File.ReadAllText(config).Contains(readme, StringComparison.Ordinal))
        {
            File.WriteAllText(config, File.ReadAllText(config).Replace(readme, authority, StringComparison.Ordinal));
            changed++;
        }

        var database = Path.Combine(folder, "db", TableMerge.MainDb);
        if (File.Exists(database))
        {
            using var connection = new SQLite.SQLiteConnection(database);
            changed += connection.Execute("update CommonAssetLib set url = replace(url, ?, ?)", readme, authority) > 0 ? 1 : 0;
        }

        var list = Path.Combine(folder, "download.dat");
        if (File.Exists(list) && NrbfReader.Read<List<Download_info>>(File.ReadAllBytes(list)) is { } entries && entries.Any(e => e.url?.StartsWith(readme, StringComparison.Ordinal) == true))
        {
            entries.ForEach(e => e.url = e.url?.Replace(readme, authority, StringComparison.Ordinal));
            File.WriteAllBytes(list, NrbfWriter.Serialize(entries));
            changed++;
        }

        return changed;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task The_example_runs_to_its_end_and_meets_every_wait(string script, string screen)
    {
        var text = File.ReadAllLines(Path.Combine(ExamplesFolder, script));
        var lines = text.Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).ToList();
        var output = new StringWriter();
        var error = new StringWriter();

        // Pictures go into the folder --out names.
        var pictures = Path.Combine(_work, "pictures");
        var path = Path.Combine(ExamplesFolder, script);
        var whole = string.Join('\n', text);
        var before = EarlierScript(text) is { } earlier ? Path.Combine(ExamplesFolder, earlier) : null;
        var earlierText = before is null ? string.Empty : File.ReadAllText(before);
        await using var sample = NeedsServer(whole) || NeedsServer(earlierText) ? await ServedSample.StartAsync(_work) : null;
        string[] Args(string scriptPath)
        {
            string[] screenArgs = screen == DefaultScreen ? [] : ["--screen", screen];
            if (sample is null)
            {
                return ["run", "--home", Home, "--out", pictures, .. screenArgs, "--server", NoServer.Address, "--script", scriptPath];
            }

            var copy = Path.Combine(_work, "run-" + Path.GetFileName(scriptPath));
            File.WriteAllText(copy, File.ReadAllText(scriptPath).Replace(DefaultServer, sample.Address, StringComparison.Ordinal));
            return ["run", "--home", Home, "--out", pictures, .. screenArgs, "--data", sample.Data, "--server", sample.Address, "--script", copy];
        }

        string[] args = Args(path);
        if (before is not null)
        {
            Assert.Equal(0, Kavro.Host.Program.Run(Args(before), TextReader.Null, new StringWriter(), new StringWriter()));
        }

        var exit = Kavro.Host.Program.Run(args, TextReader.Null, output, error);

        Assert.True(exit == 0, $"exit {exit}: {error.ToString()[^Math.Min(2000, error.ToString().Length)..]}");

        // A run that does its work logs no error: each would be a fault of the system or of the sample it runs on.
        var errors = error.ToString().Split('\n').Where(l => l.StartsWith("[error", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, $"{errors.Count} error lines, the first: {string.Join('\n', errors.Take(3))}");
        if (sample is not null && whole.Contains("\"ab_path\"", StringComparison.Ordinal))
        {
            // A module's download shows on standard error as a progress bar that ends.
            Assert.Contains("资源下载中... [####################] done", error.ToString(), StringComparison.Ordinal);
        }

        var sent = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (string?)JsonNode.Parse(l)!["name"]).ToList();
        var at = 0;
        foreach (var waited in lines.Where(l => l.StartsWith("wait ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]))
        {
            at = sent.IndexOf(waited, at);
            Assert.True(at >= 0, $"no \"{waited}\" among {string.Join(", ", sent)}");
            at++;
        }

        // What a script says the host is never sent ("# the host never hears: NAME").
        foreach (var never in text.Where(l => l.StartsWith(NeverHears, StringComparison.Ordinal)).Select(l => l[NeverHears.Length..].Trim()))
        {
            Assert.True(!sent.Contains(never), $"\"{never}\" was sent: {string.Join(", ", sent)}");
        }

        // What a script says the log holds ("# the log says: ..."), for what is told no one but the log;
        // "# the log says on WxH: ..." holds on that screen only.
        foreach (var said in text.Where(l => l.StartsWith(LogSays, StringComparison.Ordinal) || l.StartsWith(LogSaysOn + screen + ":", StringComparison.Ordinal)))
        {
            Assert.Contains(said[(said.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), error.ToString(), StringComparison.Ordinal);
        }

        foreach (var shot in lines.Where(l => l.StartsWith("shot ", StringComparison.Ordinal)).Select(l => l[5..].Trim()))
        {
            var picture = Texture.FromBytes(File.ReadAllBytes(Path.Combine(pictures, shot)))!;
            var background = picture.GetPixel(0, picture.Height - 1);
            var drawn = 0;
            for (var y = 0; y < picture.Height; y += 4)
            {
                for (var x = 0; x < picture.Width; x += 4)
                {
                    drawn += picture.GetPixel(x, y) == background ? 0 : 1;
                }
            }

            Assert.True(drawn > picture.Width * picture.Height / 16 / 50, $"{shot} shows almost nothing");
        }
    }
}
