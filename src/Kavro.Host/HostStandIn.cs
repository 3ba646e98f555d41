using System.Text.Json;
using System.Text.Json.Nodes;
using Kavro.Host.Script;
using Kavro.Host.Terminal;

namespace Kavro.Host;

public sealed class HostOptions
{
    public required string Home { get; init; }

    public required string Data { get; init; }

    public int MemoryMB { get; init; } = 4096;

    public double FramesPerSecond { get; init; } = 60;

    public bool RealTime { get; init; }

    /// <summary>The server-list address the device asks; none keeps the shipped one.</summary>
    public string? ServerListAddress { get; init; }

    /// <summary>The class web service's base address (ending in "oj/"); none leaves the class client without one.</summary>
    public string? ClassServiceAddress { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Where the frame clock comes from when neither fixed steps nor real time fit (tests).</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>The scenes of the build; the system's own unless a test brings scenes of its own.</summary>
    public SceneCatalog? Scenes { get; init; }

    public TimeProvider? TimeProvider { get; init; }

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
    private readonly List<JsonObject> _notifications = [];
    private readonly Dictionary<int, string> _waitingNames = [];
    private readonly ProgressBar _progress;
    private int _waitCursor;
    private int _nextCommandId;
    private long _lastFrameTimestamp;
    private bool _booted;

    public HostStandIn(HostOptions options, TextWriter output, TextWriter error)
    {
        // A run starts as a new process does, whatever ran in this one before.
        KavroProcess.ResetForNewProcess();
        if (options.ServerListAddress is { } serverList)
        {
            KavroSettings.ServerListAddress = serverList;
        }

        if (options.ClassServiceAddress is { } classService)
        {
            Kavro.Exam.WebServicesBase.baseUrl = classService;
        }

        _options = options;
        _output = output;
        Console = new ConsoleLog(error, options.Verbosity, () => (Runtime!.Time.FrameCount, Runtime.Time.UnscaledTime));
        _progress = new ProgressBar(Console);
        Directory.CreateDirectory(options.Home);

        IFrameClock clock = options.Clock
            ?? (options.RealTime ? new RealTimeClock() : new FixedStepClock(options.FramesPerSecond));
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = clock,
            TimeProvider = options.TimeProvider,
            Scenes = options.Scenes ?? KavroSceneCatalog.Create(),
            Systems = [ShippedComponents.Create()],
            Platform = new PlatformSettings
            {
                PersistentDataPath = Path.GetFullPath(options.Home).TrimEnd('/'),
                StreamingAssetsPath = Path.GetFullPath(options.Data).TrimEnd('/'),
                SystemMemoryMB = options.MemoryMB,
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
            },
        });

        Runtime.Log.LineLogged += Console.System;
        Runtime.Platform.Host.MessageReceived += OnNotification;
        Runtime.Platform.Host.GallerySaveRequested += SaveToGallery;
        Runtime.Platform.Host.BackHandlerCalled += () => Say("the activity's back handler was called");
    }

    /// <summary>The gallery of the device: HOME/gallery/ALBUM/NAME.png.</summary>
    public string GalleryFolder => Path.Combine(_options.Home, "gallery");

    /// <summary>The stand-in's own lines (what the system asked of the host) begin so.</summary>
    public const string LinePrefix = "host: ";

    private void Say(string line) => Console.Say(LinePrefix + line);

    // The gallery plug-in's save: album and name become one folder and one file of the gallery, or nothing.
    private void SaveToGallery(byte[] png, string album, string fileName)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            Say("gallery save refused, the album or name is not a plain name: " + TextForLog.Shorten(album + "/" + fileName, 200));
            return;
        }

        var path = Path.Combine(GalleryFolder, album, fileName + ".png");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, png);
            Say("saved to the gallery " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Say("gallery save failed: " + path + " : " + ex.Message);
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255 && name is not ("." or "..") && name.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\']) < 0;

    public Runtime Runtime { get; }

    /// <summary>Standard error as the run shows it: the log with its stamps, the progress bar, the command's own lines.</summary>
    public ConsoleLog Console { get; }

    public string ShotFolder => _options.ShotFolder;

    /// <summary>Every notification received so far, as envelopes without the marker.</summary>
    public IReadOnlyList<JsonObject> Notifications => _notifications;

    /// <summary>Starts the system: the scene of build index 0, as a device starts the application.</summary>
    public void Boot()
    {
        _booted = true;
        Runtime.LoadSceneNow(0);
        Console.EndFrame();
    }

    public void SendCommand(string name, string data)
    {
        var envelope = new JsonObject
        {
            ["id"] = ++_nextCommandId,
            ["seq"] = string.Empty,
            ["name"] = name,
            ["data"] = data,
        };
        SendRaw(HostSettings.MessagePrefix + envelope.ToJsonString(RelaxedJson.Compact));
    }

    public void Answer(int id, bool withData, JsonNode? data)
    {
        var envelope = new JsonObject
        {
            ["id"] = id,
            ["seq"] = "end",
            ["name"] = _waitingNames.GetValueOrDefault(id, string.Empty),
        };
        if (withData)
        {
            envelope["data"] = data;
        }

        _waitingNames.Remove(id);
        SendRaw(HostSettings.MessagePrefix + envelope.ToJsonString(RelaxedJson.Compact));
    }

    /// <summary>Hands a text to the bridge's entry, as the host does; it arrives at the start of the next frame.</summary>
    public void SendRaw(string text) => Runtime.CallOnObject(HostSettings.BridgeObjectName, "onRNMessage", text);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && !Runtime.IsQuitting; i++)
        {
            StepOne();
        }
    }

    /// <summary>Steps until a notification named <paramref name="name"/> arrives that no earlier wait took.</summary>
    public bool WaitFor(string name, int maxFrames)
    {
        for (var frame = 0; ; frame++)
        {
            while (_waitCursor < _notifications.Count)
            {
                var n = _notifications[_waitCursor++];
                if (n["name"]?.GetValueKind() == JsonValueKind.String && (string?)n["name"] == name)
                {
                    return true;
                }
            }

            if (frame >= maxFrames || Runtime.IsQuitting)
            {
                return false;
            }

            StepOne();
        }
    }

    // Fixed steps run ahead of real time, except while the system waits on a server or on a web
    // request (of a file too): then a frame lasts as long as it says, so timers in frame time give
    // the transfer real time.
    private void StepOne()
    {
        if (_options.RealTime || NetworkWaits.AnyIn(Runtime) || Runtime.FindSystem<WebRequestSystem>()?.PendingCount > 0)
        {
            PaceFrame();
        }

        Runtime.Step();
        Console.EndFrame();
        _progress.AfterFrame(Runtime);
    }

    // Real-time runs keep to the frame rate instead of spinning.
    private void PaceFrame()
    {
        var frame = TimeSpan.FromSeconds(1.0 / _options.FramesPerSecond);
        var now = TimeProvider.System.GetTimestamp();
        if (_lastFrameTimestamp != 0)
        {
            var elapsed = TimeProvider.System.GetElapsedTime(_lastFrameTimestamp, now);
            if (elapsed < frame)
            {
                Thread.Sleep(frame - elapsed);
            }
        }

        _lastFrameTimestamp = TimeProvider.System.GetTimestamp();
    }

    private void OnNotification(string text)
    {
        var json = text.StartsWith(HostSettings.MessagePrefix, StringComparison.Ordinal)
            ? text[HostSettings.MessagePrefix.Length..]
            : text;
        JsonObject envelope;
        try
        {
            envelope = StrictJson.ParseObject(json);
        }
        catch (JsonException)
        {
            envelope = new JsonObject { ["unparsed"] = json };
        }

        _notifications.Add(envelope);
        if ((string?)envelope["seq"] == "start" && envelope["id"] is JsonValue idValue && idValue.TryGetValue<int>(out var id))
        {
            _waitingNames[id] = (string?)envelope["name"] ?? string.Empty;
        }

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
            Console.Report("kavro run: cannot read the script: " + ex.Message);
            return ExitCodes.BadInput;
        }

        if (!_booted)
        {
            Boot();
        }

        // Messages handed over by the last lines still reach the system.
        if (Runtime.HasQueuedWork)
        {
            StepOne();
        }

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
        Runtime.Dispose();
    }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadInput = 2;
    public const int WaitRanOut = 3;
}
