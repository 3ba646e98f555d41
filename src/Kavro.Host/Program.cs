using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Kavro.Host.Script;

namespace Kavro.Host;

public static class Program
{
    // Standard input is set up only for a script read from it: setting it up costs start-up time.
    public static int Main(string[] args)
    {
        StartupWarmUp.Begin();
        return Run(args, static () => System.Console.In, System.Console.Out, System.Console.Error);
    }

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error) => Run(args, () => input, output, error);

    public static int Run(string[] args, Func<TextReader> input, TextWriter output, TextWriter error)
    {
        // Named as users type it: a root command takes the name of the running file instead.
        var root = new Command("kavro", "kavro: the host stand-in and tools of the Kavro 3D view");
        (string Name, Func<Command> Create)[] subcommands =
        [
            ("run", () => RunCommand.Create(input, output, error)),
            ("bundle", () => BundleCommand.Create(output, error)),
            ("serve", () => ServeCommand.Create(output, error)),
            ("sample", () => SampleCommand.Create(output, error)),
        ];

        // Start-up waits for what is built here: a subcommand's options and the types behind them,
        // and the help and version options, whose texts come from the library's resources. So a
        // command line that names a subcommand gets only that one, and the two options only when
        // an argument may ask for them; any other (none, a mistyped name, a response file) gets all.
        var asked = -1;
        for (var i = 0; i < subcommands.Length && asked < 0; i++)
        {
            if (args.Length > 0 && subcommands[i].Name == args[0])
            {
                asked = i;
            }
        }

        if (asked < 0 || args.Any(MayAskForHelpOrVersion))
        {
            root.Options.Add(new HelpOption());
            root.Options.Add(new VersionOption());
        }

        for (var i = 0; i < subcommands.Length; i++)
        {
            if (asked < 0 || asked == i)
            {
                root.Subcommands.Add(subcommands[i].Create());
            }
        }

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                error.WriteLine(e.Message);
            }

            return ExitCodes.BadInput;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    // The help option's names ("--help", "-h", "/h", "-?", "/?", the short ones also bundled as
    // "-h?") and "--version"; a response file or a directive may hold either.
    private static bool MayAskForHelpOrVersion(string arg) =>
        arg is "--help" or "--version" or "/h" or "/?" || IsShortHelpBundle(arg)
        || arg.StartsWith('@') || arg.StartsWith('[');

    private static bool IsShortHelpBundle(string arg)
    {
        if (arg.Length < 2 || arg[0] != '-')
        {
            return false;
        }

        for (var i = 1; i < arg.Length; i++)
        {
            if (arg[i] is not ('h' or '?'))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary><c>kavro run</c>: boots the system as a device would and follows a script of host messages and frames.</summary>
public static class RunCommand
{
    public const int MaxFramesPerSecond = 1000;

    public const int MaxScreenSide = 8192;

    /// <summary>1 TiB: far beyond any device, short of numbers that stop meaning memory.</summary>
    public const int MaxMemoryMB = 1024 * 1024;

    /// <summary>Characters of a script read; a longer one (or an endless stream) is refused.</summary>
    public const int MaxScriptLength = 16 * 1024 * 1024;

    public static Command Create(Func<TextReader> input, TextWriter output, TextWriter error)
    {
        var data = new Option<string?>("--data") { Description = "Folder of the shipped data package (default: the embedded sample package)" };
        var home = new Option<string?>("--home") { Description = "Persistent data folder of the device (default: a per-user data folder)" };
        var script = new Option<string?>("--script") { Description = "Script file, or - for standard input" };
        var memory = new Option<int>("--memory-mb")
        {
            Description = $"Device memory in MB, 1 to {MaxMemoryMB} (3300 and below run in low quality)",
            DefaultValueFactory = _ => 4096,
            CustomParser = r => ParseWhole(r, "--memory-mb", 1, MaxMemoryMB),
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
            Description = "The API host start-up asks for its server list, such as http://127.0.0.1:8000/ (a URL with a path is the server-list address itself)",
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
        foreach (var o in new Option[] { data, home, script, memory, fps, realtime, screen, server })
        {
            command.Options.Add(o);
        }

        command.SetAction(parse =>
        {
            List<ScriptLine> lines;
            var scriptPath = parse.GetValue(script);
            try
            {
                using var reader = scriptPath switch
                {
                    null => new StringReader(string.Empty),
                    "-" => input(),
                    _ => new StreamReader(scriptPath),
                };
                lines = ScriptLine.ReadAll(reader, MaxScriptLength);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"cannot read the script: {ex.Message}");
                return ExitCodes.BadInput;
            }

            var (width, height) = ScreenSize(parse.GetValue(screen)!)!.Value;
            var homeFolder = parse.GetValue(home) ?? DefaultHome();
            if ((parse.GetValue(data) ?? SampleCommand.CachedPackage(homeFolder, error)) is not { } dataFolder)
            {
                return ExitCodes.BadInput;
            }

            var options = new HostOptions
            {
                Home = homeFolder,
                Data = dataFolder,
                MemoryMB = parse.GetValue(memory),
                FramesPerSecond = parse.GetValue(fps),
                RealTime = parse.GetValue(realtime),
                ServerListAddress = parse.GetValue(server),
                ScreenWidth = width,
                ScreenHeight = height,
            };

            HostStandIn host;
            try
            {
                host = new HostStandIn(options, output, error);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"cannot use the folders --home {options.Home} and --data {options.Data}: {ex.Message}");
                return ExitCodes.BadInput;
            }

            using (host)
            {
                return host.RunScript(lines, DirectiveTable.CreateDefault());
            }
        });
        return command;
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

    private static int ParseWhole(ArgumentResult result, string name, int min, int max)
    {
        var text = Token(result);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{name} must be a whole number from {min} to {max}, not '{text}'");
        return min;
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
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "kavro");
}
