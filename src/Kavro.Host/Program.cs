using System.CommandLine;
using System.Globalization;
using Kavro.Host.Script;

namespace Kavro.Host;

public static class Program
{
    public static int Main(string[] args) => Run(args, System.Console.In, System.Console.Out, System.Console.Error);

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("kavro: the host stand-in and tools of the Kavro 3D view");
        root.Subcommands.Add(RunCommand.Create(input, output, error));
        root.Subcommands.Add(BundleCommand.Create(output, error));
        root.Subcommands.Add(SampleCommand.Create(output, error));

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
}

/// <summary><c>kavro run</c>: boots the system as a device would and follows a script of host messages and frames.</summary>
public static class RunCommand
{
    public static Command Create(TextReader input, TextWriter output, TextWriter error)
    {
        var data = new Option<string?>("--data") { Description = "Folder of the shipped data package (default: the embedded sample package)" };
        var home = new Option<string?>("--home") { Description = "Persistent data folder of the device (default: a per-user data folder)" };
        var script = new Option<string?>("--script") { Description = "Script file, or - for standard input" };
        var memory = new Option<int>("--memory-mb") { Description = "Device memory in MB (3300 and below run in low quality)", DefaultValueFactory = _ => 4096 };
        var fps = new Option<double>("--fps") { Description = "Frames per second of the clock", DefaultValueFactory = _ => 60 };
        var realtime = new Option<bool>("--realtime") { Description = "Frames last as long as they really take" };
        var screen = new Option<string>("--screen") { Description = "Screen size WxH", DefaultValueFactory = _ => "1280x720" };

        var command = new Command("run", "Run the system on a device stand-in, following a script");
        foreach (var o in new Option[] { data, home, script, memory, fps, realtime, screen })
        {
            command.Options.Add(o);
        }

        command.SetAction(parse =>
        {
            if (!TryParseScreen(parse.GetValue(screen)!, out var width, out var height))
            {
                error.WriteLine("--screen must be WxH, for example 1280x720");
                return ExitCodes.BadInput;
            }

            var fpsValue = parse.GetValue(fps);
            var memoryValue = parse.GetValue(memory);
            if (fpsValue <= 0 || memoryValue <= 0)
            {
                error.WriteLine("--fps and --memory-mb must be positive");
                return ExitCodes.BadInput;
            }

            List<ScriptLine> lines;
            var scriptPath = parse.GetValue(script);
            try
            {
                using var reader = scriptPath switch
                {
                    null => new StringReader(string.Empty),
                    "-" => input,
                    _ => new StreamReader(scriptPath),
                };
                lines = ScriptLine.ReadAll(reader);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cannot read the script: {ex.Message}");
                return ExitCodes.BadInput;
            }

            var homeFolder = parse.GetValue(home) ?? DefaultHome();
            if ((parse.GetValue(data) ?? SampleCommand.CachedPackage(homeFolder, error)) is not { } dataFolder)
            {
                return ExitCodes.BadInput;
            }

            var options = new HostOptions
            {
                Home = homeFolder,
                Data = dataFolder,
                MemoryMB = memoryValue,
                FramesPerSecond = fpsValue,
                RealTime = parse.GetValue(realtime),
                ScreenWidth = width,
                ScreenHeight = height,
            };

            using var host = new HostStandIn(options, output, error);
            return host.RunScript(lines, DirectiveTable.CreateDefault());
        });
        return command;
    }

    private static bool TryParseScreen(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }

    private static string DefaultHome() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "kavro");
}
