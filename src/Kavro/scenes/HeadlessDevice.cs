using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Scenes;

/// <summary>How a <see cref="HeadlessDevice"/> is built: its folders, its memory and screen, its clock and its servers.</summary>
public class HeadlessDeviceOptions
{
    /// <summary>The persistent root.</summary>
    public required string Home { get; init; }

    /// <summary>The shipped data (the package).</summary>
    public required string Data { get; init; }

    /// <summary>The application's own data folder; none keeps the engine's.</summary>
    public string? AppData { get; init; }

    /// <summary>The temporary cache folder; none keeps the engine's.</summary>
    public string? TemporaryCache { get; init; }

    /// <summary>What the application is started with, read as it stands when asked; none: nothing.</summary>
    public IReadOnlyList<string>? CommandLine { get; init; }

    public int MemoryMB { get; init; } = 4096;

    public double FramesPerSecond { get; init; } = 60;

    /// <summary>Frames last as long as they really take, and the device keeps to the frame rate.</summary>
    public bool RealTime { get; init; }

    /// <summary>Makes the frame clock of each start; none gives fixed steps of 1/<see cref="FramesPerSecond"/> (or real time).</summary>
    public Func<IFrameClock>? Clock { get; init; }

    /// <summary>The least real time a frame lasts while a transfer waits; none gives 1/<see cref="FramesPerSecond"/>.</summary>
    public TimeSpan? TransferFrame { get; init; }

    /// <summary>
    /// The real time the frames of one wait may spend while a transfer waits, those frames not
    /// counted against the wait's own: how many a server's answer takes depends on the server and
    /// the machine, not on the wait. None: they count as any other frame.
    /// </summary>
    public TimeSpan? TransferWaitBound { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>The server-list address the device asks; none keeps the shipped one.</summary>
    public string? ServerListAddress { get; init; }

    /// <summary>The class web service's base address (ending in "oj/"); none leaves the class client without one.</summary>
    public string? ClassServiceAddress { get; init; }

    /// <summary>The scenes of the build; the system's own unless a caller brings scenes of its own.</summary>
    public SceneCatalog? Scenes { get; init; }

    public TimeProvider? TimeProvider { get; init; }

    /// <summary>
    /// The hold on <see cref="Home"/> its caller already took (a run that writes into the home before
    /// the device starts); the device keeps it and lets it go when disposed. None: the device takes
    /// it itself as it boots.
    /// </summary>
    public HomeLock? HeldHome { get; init; }
}

/// <summary>A bounded wait that ran out: it names the frames it stepped and what the log said last.</summary>
public sealed class DeviceWaitRanOutException(string message) : Exception(message);

/// <summary>
/// The device without its host: the system started as a new process starts it, on a package and a
/// persistent root; host texts handed to the bridge, every notification recorded; frames stepped,
/// with real time given to a transfer while one waits. The command's run and the tests' fixtures
/// both drive the system through it.
/// </summary>
public sealed class HeadlessDevice : IDisposable
{
    /// <summary>The bridge's operation the host calls with each text.</summary>
    public const string BridgeEntry = nameof(HostMessageManager.onRNMessage);

    /// <summary>
    /// The frames a wait steps at most when its caller gives no bound of its own: enough for the
    /// slowest wait there is, a device's first start (installation, table refresh and the launcher)
    /// with each transfer given real time on a loaded machine.
    /// </summary>
    public const int DefaultWaitFrames = 20_000;

    private const int KeptLogLines = 30;

    private readonly HeadlessDeviceOptions _options;
    private readonly TimeSpan _transferFrame;
    private readonly List<JsonObject> _notifications = [];
    private readonly Dictionary<int, string> _waitingNames = [];
    // Kept as they came; written out only when a wait runs out, so logging costs no text of its own.
    private readonly Queue<(LogKind Kind, string Message)> _lastLogLines = new(KeptLogLines);
    private HomeLock? _home;
    private int _waitCursor;
    private int _nextCommandId;
    private long _lastFrameStart;

    public HeadlessDevice(HeadlessDeviceOptions options)
    {
        // A device starts as a new process does, whatever ran in this one before.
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
        _transferFrame = options.TransferFrame ?? TimeSpan.FromSeconds(1.0 / options.FramesPerSecond);
        _home = options.HeldHome;
        DeviceFiles.EnsureFolder(options.Home);
        Runtime = NewRuntime();
    }

    public Runtime Runtime { get; private set; }

    /// <summary>Every text handed to the host's message entry, as it was sent.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>Every notification received so far, as envelopes without the marker.</summary>
    public IReadOnlyList<JsonObject> Notifications => _notifications;

    /// <summary>A notification arrived (after it is recorded).</summary>
    public event Action<JsonObject>? NotificationReceived;

    /// <summary>A log line of the current runtime, across restarts: the message and its kind (on the thread that logged).</summary>
    public event Action<string, LogKind>? LineLogged;

    /// <summary>A frame was stepped by the device.</summary>
    public event Action? Stepped;

    /// <summary>Whether the system waits on a server or on a web request (of a file too).</summary>
    public bool TransferWaits => NetworkWaits.AnyIn(Runtime) || Runtime.FindSystem<WebRequestSystem>() is { PendingCount: > 0 };

    private Runtime NewRuntime()
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Clock = _options.Clock?.Invoke() ?? (_options.RealTime ? new RealTimeClock() : new FixedStepClock(_options.FramesPerSecond)),
            TimeProvider = _options.TimeProvider,
            Scenes = _options.Scenes ?? KavroSceneCatalog.Create(),
            Systems = [ShippedComponents.Create()],
            Platform = new PlatformSettings
            {
                PersistentDataPath = Path.GetFullPath(_options.Home).TrimEnd('/'),
                StreamingAssetsPath = Path.GetFullPath(_options.Data).TrimEnd('/'),
                DataPath = _options.AppData ?? new PlatformSettings().DataPath,
                TemporaryCachePath = _options.TemporaryCache ?? new PlatformSettings().TemporaryCachePath,
                CommandLineArguments = _options.CommandLine ?? [],
                SystemMemoryMB = _options.MemoryMB,
                ScreenWidth = _options.ScreenWidth,
                ScreenHeight = _options.ScreenHeight,
            },
        });
        runtime.Platform.Host.MessageReceived += OnNotification;
        runtime.Log.LineLogged += OnLogged;
        return runtime;
    }

    /// <summary>
    /// The device starts again on the same folders, as after a kill: the old engine is dropped where
    /// it stands and a new one begins with the statics of a fresh process.
    /// </summary>
    public void Restart()
    {
        Runtime.Dispose();

        // The device's configuration outlives it: its folders and the settings it was given.
        var (file, temp, db) = (PublicClass.filePath, PublicClass.tempPath, PublicClass.kavro_db_path);
        var (serverList, retryDelay, readTimeout, margin) = (KavroSettings.ServerListAddress, KavroSettings.DownloadRetryDelay, KavroSettings.DownloadReadTimeout, KavroSettings.DiskFreeMargin);
        KavroProcess.ResetForNewProcess();
        (PublicClass.filePath, PublicClass.tempPath, PublicClass.kavro_db_path) = (file, temp, db);
        (KavroSettings.ServerListAddress, KavroSettings.DownloadRetryDelay, KavroSettings.DownloadReadTimeout, KavroSettings.DiskFreeMargin) = (serverList, retryDelay, readTimeout, margin);
        Runtime = NewRuntime();
    }

    /// <summary>
    /// Starts the system: the scene of build index 0, as a device starts the application. The device
    /// holds its home from now until it is disposed (a restart keeps the hold): one device runs on a
    /// home at a time, or two would install, download and write its files over each other.
    /// </summary>
    /// <exception cref="DeviceFileException">Another run holds the home (<see cref="FileFault.Held"/>).</exception>
    public void Boot()
    {
        _home ??= HomeLock.Take(_options.Home);
        Runtime.LoadSceneNow(0);
    }

    /// <summary>
    /// What the host handed over last still reaches the system before a run ends: the texts queued
    /// for the next frame arrive, and frames are stepped while the bridge holds commands for a change
    /// in progress, at most <paramref name="maxFrames"/> as a wait. A held command that would start a
    /// launch or a scene is not started, and one still held at the bound is not delivered: each kind
    /// is named in one warning.
    /// </summary>
    public void DeliverHeld(int maxFrames = DefaultWaitFrames)
    {
        if (Runtime.IsQuitting)
        {
            return;
        }

        if (Runtime.HasQueuedWork)
        {
            StepFrame(null);
        }

        if (HostMessageManager.Instance.Alive()?.Inbox is not { IsHolding: true } inbox)
        {
            return;
        }

        if (inbox.TakeOutStarts() is { Count: > 0 } starts)
        {
            DebugLog.DebugLogWarning("the run ends: the held " + string.Join(", ", starts) + " would start a launch or a scene: not started");
        }

        if (!StepsUntil(() => !inbox.IsHolding, maxFrames, null, out var stepped) && inbox.IsHolding)
        {
            DebugLog.DebugLogWarning($"the run ends: the held {string.Join(", ", inbox.HeldNames)} still waited for a change after {stepped} frames: not delivered");
        }
    }

    /// <summary>Hands a command to the bridge as the host does; it arrives at the start of the next frame. Gives its id.</summary>
    public int SendCommand(string name, string? data)
    {
        var envelope = new JsonObject
        {
            ["id"] = ++_nextCommandId,
            ["seq"] = string.Empty,
            ["name"] = name,
            ["data"] = data,
        };
        SendRaw(HostSettings.MessagePrefix + envelope.ToJsonString(RelaxedJson.Compact));
        return _nextCommandId;
    }

    /// <summary>Answers the waiting notification <paramref name="id"/>, with <paramref name="data"/> or without any.</summary>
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
    public void SendRaw(string text) => Runtime.CallOnObject(HostSettings.BridgeObjectName, BridgeEntry, text);

    /// <summary>One frame; while a transfer waits it lasts at least its share of real time, so the transfer gets it.</summary>
    public void Step() => StepFrame(null);

    /// <summary>One frame lasting <paramref name="frame"/> of the system's time (a manual clock only), paced as any other.</summary>
    public void Step(TimeSpan frame) => StepFrame(frame);

    /// <summary>Steps <paramref name="frames"/> frames, fewer if the system quits.</summary>
    public void Step(int frames) => StepFrames(frames, null);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frame"/> each, fewer if the system quits.</summary>
    public void Step(int frames, TimeSpan frame) => StepFrames(frames, frame);

    /// <summary>
    /// Steps until <paramref name="done"/> holds, in frames of <paramref name="frame"/> when given;
    /// false when it did not within <paramref name="maxFrames"/> frames or the system quit first.
    /// </summary>
    public bool TryStepUntil(Func<bool> done, int maxFrames = DefaultWaitFrames, TimeSpan? frame = null) => StepsUntil(done, maxFrames, frame, out _);

    /// <summary>
    /// Steps until <paramref name="done"/> holds, in frames of <paramref name="frame"/> when given;
    /// when it does not within <paramref name="maxFrames"/> frames, throws naming what it waited for
    /// (<paramref name="waitedFor"/>, the condition as its caller wrote it unless given), the frames
    /// stepped, <paramref name="state"/> and the last log lines.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = DefaultWaitFrames, Func<string>? state = null, TimeSpan? frame = null, [CallerArgumentExpression(nameof(done))] string? waitedFor = null)
    {
        if (!StepsUntil(done, maxFrames, frame, out var stepped))
        {
            throw new DeviceWaitRanOutException(RanOut("not done", maxFrames, stepped, "it waited for " + (waitedFor ?? "a condition"), state));
        }
    }

    /// <summary>Steps until a notification named <paramref name="name"/> arrives that no earlier wait took; null when none did.</summary>
    public JsonObject? TryWaitFor(string name, int maxFrames = DefaultWaitFrames)
    {
        JsonObject? found = null;
        StepsUntil(() => (found = NextNamed(name)) is not null, maxFrames, null, out _);
        return found;
    }

    /// <summary>Steps until a notification named <paramref name="name"/> arrives that no earlier wait took; throws when none did.</summary>
    public JsonObject WaitFor(string name, int maxFrames = DefaultWaitFrames)
    {
        JsonObject? found = null;
        if (!StepsUntil(() => (found = NextNamed(name)) is not null, maxFrames, null, out var stepped))
        {
            throw new DeviceWaitRanOutException(RanOut($"no \"{name}\"", maxFrames, stepped, null, () => "sent: " + string.Join(", ", _notifications.Select(n => n["name"]?.ToJsonString()))));
        }

        return found!;
    }

    private void StepFrame(TimeSpan? frame)
    {
        if (_options.RealTime || TransferWaits)
        {
            Pace();
        }

        _lastFrameStart = TimeProvider.System.GetTimestamp();
        if (frame is { } length)
        {
            Runtime.Step(length);
        }
        else
        {
            Runtime.Step();
        }

        Stepped?.Invoke();
    }

    private void StepFrames(int frames, TimeSpan? frame)
    {
        for (var i = 0; i < frames && !Runtime.IsQuitting; i++)
        {
            StepFrame(frame);
        }
    }

    // False when the frames (or the time given to transfers) ran out or the system quit before done
    // held; stepped says how many ran.
    private bool StepsUntil(Func<bool> done, int maxFrames, TimeSpan? frame, out int stepped)
    {
        var counted = 0;
        var transfers = TimeSpan.Zero;
        for (stepped = 0; ; stepped++)
        {
            if (done())
            {
                return true;
            }

            if (counted >= maxFrames || transfers > _options.TransferWaitBound || Runtime.IsQuitting)
            {
                return false;
            }

            var began = TimeProvider.System.GetTimestamp();
            var transferFrame = _options.TransferWaitBound is not null && TransferWaits;
            StepFrame(frame);
            if (transferFrame)
            {
                transfers += TimeProvider.System.GetElapsedTime(began);
            }
            else
            {
                counted++;
            }
        }
    }

    private JsonObject? NextNamed(string name)
    {
        while (_waitCursor < _notifications.Count)
        {
            var n = _notifications[_waitCursor++];
            if (n["name"]?.GetValueKind() == JsonValueKind.String && (string?)n["name"] == name)
            {
                return n;
            }
        }

        return null;
    }

    private string RanOut(string what, int maxFrames, int stepped, string? waitedFor, Func<string>? state)
    {
        var bound = _options.TransferWaitBound is { } transfers ? $", and {transfers} of frames waiting on transfers" : string.Empty;
        var text = $"{what} within {maxFrames} frames (stepped {stepped}, now at frame {Runtime.Time.FrameCount}, scene {Runtime.ActiveScene.Name}{bound})";
        if (waitedFor is not null)
        {
            text += "; " + waitedFor;
        }

        if (state is not null)
        {
            text += "; " + state();
        }

        lock (_lastLogLines)
        {
            return text + "; the last log lines:\n" + string.Join("\n", _lastLogLines.Select(l => l.Kind + ": " + l.Message));
        }
    }

    // A paced frame begins no sooner than its share of real time after the frame before it began.
    private void Pace()
    {
        if (_lastFrameStart == 0)
        {
            return;
        }

        // Whole milliseconds, rounded up: a sleep of less than one would only yield.
        var rest = (int)Math.Ceiling((_transferFrame - TimeProvider.System.GetElapsedTime(_lastFrameStart)).TotalMilliseconds);
        if (rest > 0)
        {
            // The device's own frame loop, not the system's: a phone's loop waits between frames too.
#pragma warning disable RS0030
            Thread.Sleep(rest);
#pragma warning restore RS0030
        }
    }

    // On the thread that logged.
    private void OnLogged(string message, LogKind kind)
    {
        lock (_lastLogLines)
        {
            if (_lastLogLines.Count == KeptLogLines)
            {
                _lastLogLines.Dequeue();
            }

            _lastLogLines.Enqueue((kind, message));
        }

        LineLogged?.Invoke(message, kind);
    }

    private void OnNotification(string text)
    {
        Sent.Add(text);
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

        NotificationReceived?.Invoke(envelope);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _home?.Dispose();
        _home = null;
    }
}
