using System.Text.Json.Nodes;
using Kavro.Host.Script;
using Kavro.Host.Terminal;

namespace Kavro.Host;

/// <summary>The device of a run, and what the command shows of it.</summary>
public sealed class HostOptions : HeadlessDeviceOptions
{
    /// <summary>How much of the log standard error shows.</summary>
    public Verbosity Verbosity { get; init; } = Verbosity.Normal;

    /// <summary>The folder a script's pictures are saved in; a relative name is taken from the current folder.</summary>
    public string ShotFolder { get; init; } = string.Empty;
}

/// <summary>
/// Plays the Android host and the device: boots the system at build index 0, hands host messages
/// to the bridge, and records every notification the system sends.
/// </summary>
public sealed class HostStandIn : IDisposable
{
    private readonly HostOptions _options;
    private readonly TextWriter _output;
    private readonly ProgressBar _progress;
    private bool _booted;

    public HostStandIn(HostOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _output = output;
        Device = new HeadlessDevice(options);

        // On a phone the gallery lies outside the application's folder; here it is in the home,
        // where a first-run installation would empty it with the rest.
        DataManager.KeepFolder(GalleryFolderName);

        Console = new ConsoleLog(error, options.Verbosity, () => (Runtime.Time.FrameCount, Runtime.Time.UnscaledTime));
        _progress = new ProgressBar(Console);

        Runtime.Log.LineLogged += Console.System;
        Device.NotificationReceived += Print;
        Device.Stepped += AfterFrame;
        Runtime.Platform.Host.GallerySaveRequested += SaveToGallery;
        Runtime.Platform.Host.BackHandlerCalled += () => Say("the activity's back handler was called");
    }

    /// <summary>The device the run drives.</summary>
    public HeadlessDevice Device { get; }

    /// <summary>The gallery of the device: HOME/gallery/ALBUM/NAME.png, then "NAME (2).png" and on for later pictures of one name.</summary>
    public string GalleryFolder => Path.Combine(_options.Home, GalleryFolderName);

    /// <summary>The gallery's folder in the home.</summary>
    public const string GalleryFolderName = "gallery";

    /// <summary>The stand-in's own lines (what the system asked of the host) begin so.</summary>
    public const string LinePrefix = ConsoleLog.HostLinePrefix;

    private void Say(string line) => Console.Say(LinePrefix + line);

    // A picture the host could not keep is lost to the user: said even to a quiet run.
    private void Warn(string line) => Console.Warn(LinePrefix + line);

    // The gallery plug-in's save: album and name become one folder and one file of the gallery, or
    // nothing. The gallery is the device's: its folders are made real ones where a link stood (what
    // it led to is left alone), and a gallery keeps every picture, so a name already taken gives
    // the next free one beside it ("NAME (2).png", ...).
    private void SaveToGallery(byte[] png, string album, string fileName)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            Warn("gallery save refused, the album or name is not a plain name: " + TextForLog.Shorten(album + "/" + fileName, 200));
            return;
        }

        try
        {
            var folder = DeviceFiles.EnsureFolder(Path.Combine(GalleryFolder, album));
            var path = FreeName(folder, fileName);
            DeviceFiles.WriteAllBytes(path, png);
            Say("saved to the gallery " + path);
        }
        catch (DeviceFileException ex)
        {
            Warn("gallery save failed: " + ex.Message);
        }
    }

    private static string FreeName(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName + ".png");
        for (var n = 2; DeviceFiles.Exists(path); n++)
        {
            path = Path.Combine(folder, fileName + " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").png");
        }

        return path;
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255 && name is not ("." or "..") && name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\']) < 0;

    public Runtime Runtime => Device.Runtime;

    /// <summary>Standard error as the run shows it: the log with its stamps, the progress bar, the command's own lines.</summary>
    public ConsoleLog Console { get; }

    public string ShotFolder => _options.ShotFolder;

    /// <summary>Starts the system: the scene of build index 0, as a device starts the application.</summary>
    public void Boot()
    {
        _booted = true;
        Device.Boot();
        Console.EndFrame();
    }

    public void StepFrames(int frames) => Device.Step(frames);

    private void AfterFrame()
    {
        Console.EndFrame();
        _progress.AfterFrame(Runtime);
    }

    private void Print(JsonObject envelope)
    {
        lock (_output)
        {
            _output.WriteLine(envelope.ToJsonString(RelaxedJson.Compact));
            _output.Flush();
        }
    }

    /// <summary>
    /// Checks every line, then follows the script (<see cref="Follow"/>): a bad line stops the run
    /// before anything runs, not even the start-up.
    /// </summary>
    public int RunScript(IReadOnlyList<ScriptLine> lines, DirectiveTable directives)
    {
        if (directives.CheckAll(lines) is { } problem)
        {
            Console.Report(problem);
            return ExitCodes.BadInput;
        }

        return Follow(lines, directives, quitAtEnd: false);
    }

    /// <summary>
    /// Runs each line as it comes (a live script's lines as they are read), checking it first; the
    /// system boots before the first line runs, unless it already runs. At the end of the lines, the
    /// messages the last lines handed over reach the system; with <paramref name="quitAtEnd"/> it
    /// then quits, as at "quit" (the end of the command's script). Exit codes: 0 done, 2 a bad line
    /// or a line that could not do its work (the run stops there), 3 a wait that ran out.
    /// </summary>
    public int Follow(IEnumerable<ScriptLine> lines, DirectiveTable directives, bool quitAtEnd)
    {
        var context = new ScriptContext(this, _output, Console);
        try
        {
            foreach (var line in lines)
            {
                if (directives.CheckAll([line]) is { } problem)
                {
                    Console.Report(problem);
                    return ExitCodes.BadInput;
                }

                if (!_booted)
                {
                    Boot();
                }

                directives.TryGet(line.Directive, out var directive);
                switch (directive.Run(context, line))
                {
                    case DirectiveOutcome.Quit:
                        return ExitCodes.Ok;
                    case DirectiveOutcome.WaitRanOut:
                        return ExitCodes.WaitRanOut;
                    case DirectiveOutcome.Failed:
                        return ExitCodes.BadInput;
                }
            }
        }
        catch (IOException ex)
        {
            Console.Report("kavro run: cannot read the script from standard input: " + TextForLog.Reason(ex, "-"));
            return ExitCodes.BadInput;
        }

        if (!_booted)
        {
            Boot();
        }

        // Messages handed over by the last lines still reach the system, those held for a change too.
        Device.DeliverHeld();

        if (quitAtEnd)
        {
            Runtime.Quit();
        }

        return ExitCodes.Ok;
    }

    /// <summary>Ends what standard error still holds: the last folded lines, a progress bar left open.</summary>
    public void Dispose()
    {
        Console.EndFrame();
        _progress.Finish();
        Device.Dispose();
    }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadInput = 2;
    public const int WaitRanOut = 3;
}
