using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Kavro.Host.Script;
using Kavro.Host.Terminal;

namespace Kavro.Host;

/// <summary><c>kavro run</c>: boots the system as a device would and follows a script of host messages and frames.</summary>
public static class RunCommand
{
    public const int MaxFramesPerSecond = 1000;

    public const int MaxScreenSide = 8192;

    /// <summary>1 TiB: far beyond any device, short of numbers that stop meaning memory.</summary>
    public const int MaxMemoryMB = 1024 * 1024;

    /// <summary>Characters of a script file read; a longer one (or an endless file) is refused. A live script has no bound but its lines'.</summary>
    public const int MaxScriptLength = 16 * 1024 * 1024;

    public static Command Create(Func<TextReader> input, TextWriter output, TextWriter error)
    {
        var data = new Option<string?>("--data") { Description = "Folder of the shipped data package (default: the embedded sample package)" }
            .RefuseBlank("the folder of a shipped package, or no --data for the sample package");
        var home = new Option<string?>("--home") { Description = "Persistent data folder of the device (default: a per-user data folder)" }
            .RefuseBlank("the device's folder, or no --home for the default one");
        var script = new Option<string?>("--script") { Description = "Script file (read and checked before anything runs), or - for standard input (each line run as it arrives)" }
            .RefuseBlank("a script file, or - for standard input");
        var shots = new Option<string?>("--out") { Description = "Folder the pictures of shot FILE go into (default: the current folder)" }
            .RefuseBlank("the folder for the pictures, or no --out for the current folder");
        var quiet = new Option<bool>("--quiet") { Description = "Standard error shows only warnings and errors" };
        var verbose = new Option<bool>("--verbose") { Description = "Standard error shows the debug lines too (bare numbers, vectors and paths)" };
        var memory = new Option<int>("--memory-mb")
        {
            Description = $"Device memory in MB, 1 to {MaxMemoryMB} (3300 and below run in low quality)",
            DefaultValueFactory = _ => 4096,
            CustomParser = r => CommandLineValues.ParseWhole(r, "--memory-mb", 1, MaxMemoryMB),
        };
        var fps = new Option<double>("--fps")
        {
            Description = $"Frames per second of the clock, 1 to {MaxFramesPerSecond}",
            DefaultValueFactory = _ => 60,
            CustomParser = ParseFramesPerSecond,
        };
        var realtime = new Option<bool>("--realtime") { Description = "Frames last as long as they really take" };
        var server = new Option<string?>("--server")
        {
            Description = "The API host start-up asks for its server list, such as http://127.0.0.1:8000/ (a URL with a path is the server-list address itself); the class service is URL + oj/",
            CustomParser = r => ServerList(r),
        };
        var screen = new Option<string>("--screen")
        {
            Description = $"Screen size WxH, each side 1 to {MaxScreenSide}",
            DefaultValueFactory = _ => "1280x720",
        };
        screen.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>() ?? string.Empty;
            if (ScreenSize(text) is null)
            {
                r.AddError($"--screen must be WxH with each side a whole number from 1 to {MaxScreenSide}, for example 1280x720, not '{text}'");
            }
        });

        var command = new Command("run", "Run the system on a device stand-in, following a script");
        foreach (var o in new Option[] { data, home, script, shots, memory, fps, realtime, screen, server, quiet, verbose })
        {
            command.Options.Add(o);
        }

        command.SetAction(parse =>
        {
            var verbosity = (parse.GetValue(quiet), parse.GetValue(verbose)) switch
            {
                (true, true) => (Verbosity?)null,
                (true, false) => Verbosity.Quiet,
                (false, true) => Verbosity.Verbose,
                _ => Verbosity.Normal,
            };
            if (verbosity is null)
            {
                error.WriteLine("kavro run: --quiet and --verbose cannot be given together");
                return ExitCodes.BadInput;
            }

            if (parse.GetValue(script) is not { } scriptPath)
            {
                error.WriteLine("kavro run: no script: give --script FILE, or --script - to read the directives from standard input as they come");
                error.WriteLine(Usage);
                return ExitCodes.BadInput;
            }

            // Nothing is made on disk until the script has been read and checked and the folders
            // have passed their checks. A live script is checked line by line as it comes, so only
            // its first line is waited for here.
            var directives = DirectiveTable.CreateDefault();
            ScriptReader? live = null;
            ScriptLine? liveFirst = null;
            List<ScriptLine>? lines = null;
            try
            {
                if (scriptPath == "-")
                {
                    live = new ScriptReader(input());
                    liveFirst = live.Next();
                }
                else if (DeviceFiles.IsFolder(scriptPath))
                {
                    // Opened as a file, a folder is "access denied", which sends the user after permissions.
                    error.WriteLine($"kavro run: cannot read the script {scriptPath}: it is a folder, not a script file");
                    return ExitCodes.BadInput;
                }
                else
                {
                    using var reader = new StreamReader(scriptPath, ScriptReader.Text, detectEncodingFromByteOrderMarks: false);
                    lines = ScriptLine.ReadAll(reader, MaxScriptLength);
                }

                if (directives.CheckAll(lines ?? (liveFirst is null ? [] : [liveFirst])) is { } problem)
                {
                    error.WriteLine(problem);
                    return ExitCodes.BadInput;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine(scriptPath == "-"
                    ? $"kavro run: cannot read the script from standard input: {TextForLog.Reason(ex, scriptPath)}"
                    : $"kavro run: cannot read the script {scriptPath}: {TextForLog.Reason(ex, scriptPath)}");
                return ExitCodes.BadInput;
            }

            // A home named through a link is the folder it leads to, from here on.
            var homeFolder = Home.Resolve(parse.GetValue(home) ?? DefaultHome());
            var givenData = parse.GetValue(data);
            var shotFolder = parse.GetValue(shots);
            // Read once, and only of a package that passed its checks: it opens the home's records and
            // its main database, which nothing changes before the home is taken.
            Func<string, bool> devicesOwn = static _ => false;
            if (((givenData is null ? null : RunFolders.OverlapProblem(givenData, homeFolder) ?? RunFolders.DataProblem(givenData, homeFolder))
                ?? Home.Problem(homeFolder, devicesOwn = RunFolders.DeviceNames(homeFolder, givenData))
                ?? (shotFolder is null ? null : RunFolders.OutputFolderProblem("--out", shotFolder))) is { } refused)
            {
                error.WriteLine("kavro run: " + refused);
                return ExitCodes.BadInput;
            }

            // A script without a line has nothing to run: the device is not even started.
            if (lines is { Count: 0 } || (live is not null && liveFirst is null))
            {
                return ExitCodes.Ok;
            }

            var (width, height) = ScreenSize(parse.GetValue(screen)!)!.Value;
            var console = new ConsoleLog(error, verbosity.Value, static () => (0, 0f));

            // Held from before the sample package is written into it until the device is done, and
            // the door's from the start: the host's own writes there are held to its rules.
            Home taken;
            try
            {
                taken = Home.Take(homeFolder, devicesOwn, line => console.System(line, LogKind.Warning));
            }
            catch (DeviceFileException ex)
            {
                error.WriteLine("kavro run: " + ex.Message);
                return ExitCodes.BadInput;
            }

            using var held = taken;
            var dataFolder = givenData ?? SampleCommand.CachedPackage(taken.Folder, console);
            console.EndFrame();
            if (dataFolder is null)
            {
                return ExitCodes.BadInput;
            }

            var options = new HostOptions
            {
                Home = taken.Folder,
                Data = dataFolder,
                MemoryMB = parse.GetValue(memory),
                FramesPerSecond = parse.GetValue(fps),
                RealTime = parse.GetValue(realtime),
                ServerListAddress = parse.GetValue(server),
                ClassServiceAddress = parse.GetResult(server)?.Tokens.LastOrDefault()?.Value is { } given ? ClassService(given) : null,
                ScreenWidth = width,
                ScreenHeight = height,
                Verbosity = verbosity.Value,
                ShotFolder = shotFolder ?? string.Empty,
                HeldHome = taken.Lock,
            };

            HostStandIn host;
            try
            {
                host = new HostStandIn(options, output, error);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"kavro run: cannot use the home folder {options.Home}: {TextForLog.Reason(ex, options.Home)}");
                return ExitCodes.BadInput;
            }

            // A test's way to stop the run at a named point of a write, as a power cut would.
            DeviceFiles.StopAt(Environment.GetEnvironmentVariable(StopAtVariable));
            GiveServersTime(Environment.GetEnvironmentVariable(ServerWaitVariable));
            using (host)
            {
                return host.Follow(live is null ? lines! : Live(liveFirst, live), directives, quitAtEnd: true);
            }
        });
        return command;
    }

    /// <summary>
    /// The test-only switch: the name of a <see cref="DeviceFiles.StopPoint"/> at which the run is
    /// killed at once, so that a test meets the device as a stop there leaves it.
    /// </summary>
    public const string StopAtVariable = "KAVRO_TEST_STOP_AT";

    /// <summary>
    /// The test-only switch for a machine busy with other work: the seconds (more than 0, at most an
    /// hour) the device waits on a server (its answer, its next bytes, the server pick) in place of
    /// the second or two it ships with. Anything else leaves the shipped waits.
    /// </summary>
    public const string ServerWaitVariable = "KAVRO_TEST_SERVER_WAIT";

    private static void GiveServersTime(string? seconds)
    {
        if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0 && value <= 3600))
        {
            return;
        }

        var wait = TimeSpan.FromSeconds(value);
        (KavroSettings.BlockingRequestTimeout, KavroSettings.ServerPickTimeout, KavroSettings.HttpRequestTimeout, KavroSettings.DownloadReadTimeout) = (wait, wait, wait, wait);
    }

    /// <summary>The command line's form, printed when it lacks a script.</summary>
    public const string Usage =
        "usage: kavro run --script FILE|- [--data DIR] [--home DIR] [--out DIR] [--server URL] [--quiet|--verbose]"
        + " [--memory-mb N] [--fps N] [--realtime] [--screen WxH] (kavro run --help says more)";

    // The first line of a live script, already read and checked, then the rest as they come.
    private static IEnumerable<ScriptLine> Live(ScriptLine? first, ScriptReader reader)
    {
        if (first is null)
        {
            yield break;
        }

        yield return first;
        while (reader.Next() is { } line)
        {
            yield return line;
        }
    }

    // A bare host gets the server list's path and query; a URL with a path names the list itself.
    private static string? ServerList(ArgumentResult result)
    {
        var text = Token(result);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            result.AddError($"--server must be an http or https address such as http://127.0.0.1:8000/, not '{text}'");
            return null;
        }

        return uri.AbsolutePath is "/" or "" && uri.Query.Length == 0 ? uri.GetLeftPart(UriPartial.Authority) + "/" + KavroSettings.ServerListPath : uri.ToString();
    }

    /// <summary>The class service of a --server URL: the URL (up to its last "/", without its query) followed by "oj/".</summary>
    public static string ClassService(string url)
    {
        var uri = new Uri(url);
        var left = uri.GetLeftPart(UriPartial.Path);
        var folder = uri.AbsolutePath.Length <= 1 ? uri.GetLeftPart(UriPartial.Authority) + "/" : left[..(left.LastIndexOf('/') + 1)];
        return folder + "oj/";
    }

    // NaN and the infinities parse as numbers; the range test refuses them with the rest.
    private static double ParseFramesPerSecond(ArgumentResult result)
    {
        var text = Token(result);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= MaxFramesPerSecond)
        {
            return value;
        }

        result.AddError($"--fps must be a number from 1 to {MaxFramesPerSecond}, not '{text}'");
        return 60;
    }

    private static (int Width, int Height)? ScreenSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && Side(parts[0]) is { } width && Side(parts[1]) is { } height ? (width, height) : null;
    }

    private static int? Side(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var side) && side is >= 1 and <= MaxScreenSide ? side : null;

    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;

    private static string DefaultHome() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "kavro");
}
