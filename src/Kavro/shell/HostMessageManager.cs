using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Shell;

public delegate void MessageDelegate(string message);

public delegate void MessageHandlerDelegate(MessageHandler message);

/// <summary>
/// The bridge to the host: host command texts come in through <see cref="onRNMessage"/> and go on
/// through its <see cref="Inbox"/>, every notification goes out through
/// <see cref="SendMessageToRN(HostMessage)"/>. The first bridge created becomes
/// <see cref="Instance"/> and lives across scene loads.
/// </summary>
public sealed class HostMessageManager : Component
{
    public const string MessagePrefix = HostSettings.MessagePrefix;

    /// <summary>The log's line for each host command as it arrives begins so, the command's id, seq and name after it.</summary>
    public const string CommandLogText = "get react message :";

    /// <summary>The log's line for each host command's data begins so, the active scene and the data after it.</summary>
    public const string CommandDataLogText = "场景接收到参数:";

    /// <summary>The log's line for the answer to a notification that only logs it begins so, the answer (or a fixed text) after it.</summary>
    public const string AnswerLogText = "message : ";

    public static int ID;

    public static HostMessageManager? Instance { get; private set; }

    /// <summary>The data of the last "app" command that arrived while a module scene was active.</summary>
    public static string app_buffur = null!;

    public readonly Dictionary<int, HostMessage> waitCallbackMessageMap = [];

    // The shipped command table stands above the bridge; the composition hands it over.
    private static IHostCommands s_commands = null!;

    /// <summary>Where the host's commands go: the table handed to every bridge, unless a test gives this one its own.</summary>
    public IHostCommands Commands { get; set; } = s_commands;

    /// <summary>Where this bridge hands the commands on: to <see cref="Commands"/> at once, or held until a change in progress ends.</summary>
    public HostInbox Inbox { get; }

    public HostMessageManager() => Inbox = new HostInbox(() => Commands);

    public event MessageDelegate? OnMessage;

#pragma warning disable CS0067 // kept for the host: part of the bridge's surface, never raised here
    public event MessageHandlerDelegate? OnRNMessage;
#pragma warning restore CS0067

    /// <summary>Forgets the bridge and its counter: a fresh process as far as the host can tell (tests).</summary>
    public static void ResetForNewProcess()
    {
        Instance = null;
        ID = 0;
        app_buffur = string.Empty;
        s_commands = new NoCommands();
    }

    /// <summary>The table every bridge created from now on dispatches through.</summary>
    public static void DispatchThrough(IHostCommands commands) => s_commands = commands;

    protected override void OnCreated()
    {
        if (Instance.IsAlive())
        {
            return;
        }

        SceneObject.KeepAcrossLoads(SceneObject);
        setInstance();
    }

    protected override void OnStart() => DebugLog.DebugLogInfo("msg--");

    public void setInstance() => Instance = this;

    public void GiveMessge(string str) => DebugLog.DebugLogInfo(str);

    public static int generateId() => ++ID;

    // ---- outgoing ------------------------------------------------------------------------------

    /// <summary>Sends one notification; with a callback it waits for the answer under its id.</summary>
    public void SendMessageToRN(HostMessage message)
    {
        if (!Instance.IsAlive())
        {
            return;
        }

        var id = generateId();
        var waits = message.callBack is not null;
        if (waits)
        {
            waitCallbackMessageMap[id] = message;
        }

        var envelope = new JsonObject
        {
            ["id"] = id,
            ["seq"] = waits ? "start" : string.Empty,
            ["name"] = message.name.Name,
            ["data"] = message.data?.DeepClone(),
        };
        Instance!.SendMessageToRN(MessagePrefix + envelope.ToJsonString(RelaxedJson.Indented));

        message.callBack?.Invoke(id);
    }

    /// <summary>The short form: a notification whose callback only logs "message : " and <paramref name="log"/>.</summary>
    public void SendMessageToRN(HostNotification message, JsonObject? jobjct, string log)
    {
        SendMessageToRN(new HostMessage
        {
            name = message,
            data = jobjct,
            callBack = _ => DebugLog.DebugLogInfo(AnswerLogText + log),
        });
    }

    /// <summary>Hands a finished text (marker included) to the host's static entry; only the Android host has one.</summary>
    public void SendMessageToRN(string message)
    {
        var device = Runtime.Current.Platform;
        if (device.DevicePlatform != DevicePlatform.Android)
        {
            return;
        }

        device.Host.ReceiveMessage(message);
    }

    // ---- incoming ------------------------------------------------------------------------------

    /// <summary>The host's entry for every command and answer text.</summary>
    public void onRNMessage(string message)
    {
        if (message is null || !message.StartsWith(MessagePrefix, StringComparison.Ordinal))
        {
            return;
        }

        // A start-up scene loaded again brings a second bridge of the same name; the host's texts
        // must still reach the one that holds the waiting notifications.
        if (Instance.Alive() is { } bridge && bridge != this)
        {
            bridge.onRNMessage(message);
            return;
        }

        MessageHandler handler;
        try
        {
            if (message.Length > HostSettings.MaxMessageLength)
            {
                throw new FormatException($"The text is {message.Length} characters long; at most {HostSettings.MaxMessageLength} are read");
            }

            handler = MessageHandler.Deserialize(message.Replace(MessagePrefix, string.Empty, StringComparison.Ordinal));
        }
        catch (FormatException ex)
        {
            // Dropped as the envelope rules say; the console alone says why, the log file stays as it was.
            EngineConsole.Warning("host text dropped: " + ex.Message);
            return;
        }

        if (handler.seq == "end")
        {
            if (!waitCallbackMessageMap.Remove(handler.id, out var waiting))
            {
                return;
            }

            if (!handler.HasData)
            {
                return;
            }

            waiting.callBack?.Invoke(handler.getData<object>());
            return;
        }

        DebugLog.DebugLogInfo(CommandLogText + JsonSerializer.Serialize(
            new JsonObject { ["id"] = handler.id, ["seq"] = ForLog(handler.seq), ["name"] = ForLog(handler.name) }, RelaxedJson.Compact));

        string? data;
        try
        {
            data = handler.getData<string>();
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException)
        {
            return;
        }

        // The data of a class login carries personal values, and that of "mb_id" is one: they stay out of the log.
        var logged = data is null ? null : handler.name == "mb_id" ? PersonalData.MemberIdForLog(data) : ForLog(PersonalData.ForLog(data));
        DebugLog.DebugLogInfo(CommandDataLogText + Runtime.Current.ActiveScene.Name + " " + logged);

        // Which of a repeated member's values a command should take is anyone's guess; every reader
        // of the data would refuse it, each in the JSON library's words, so it is refused here once.
        if (RepeatedMember(data) is { } repeated)
        {
            DebugLog.DebugLogWarning((ForLog(handler.name) ?? "the command") + " refused: its data names the member \""
                + TextForLog.Shorten(repeated, 100) + "\" twice");
            return;
        }

        Inbox.Take(handler.name, data);
    }

    // Only data that is a JSON object or list can repeat a member.
    private static string? RepeatedMember(string? data) =>
        data is not null && data.AsSpan().TrimStart() is ['{' or '[', ..] ? StrictJson.FirstRepeatedMember(data) : null;

    /// <summary>Host texts longer than this many characters go into the log cut, with their full length.</summary>
    public const int LoggedTextLength = 4096;

    private static string? ForLog(string? text) => text is null ? null : TextForLog.Shorten(text, LoggedTextLength);

    /// <summary>
    /// What a notification's callback was given, as its log line shows it: a text as it stands,
    /// any other JSON value as compact JSON, so that an object answer stays on the line of its level
    /// and frame; cut as the host's other texts are.
    /// </summary>
    public static string AnswerForLog(object? answer) => TextForLog.Shorten(
        answer switch
        {
            JsonValue value when value.TryGetValue<string>(out var text) => text,
            JsonNode node => node.ToJsonString(RelaxedJson.Compact),
            // The answer's data null comes as no object at all; the log spells it as JSON does.
            null => "null",
            _ => answer.ToString() ?? string.Empty,
        },
        LoggedTextLength);

    /// <summary>The host's second entry: raises <see cref="OnMessage"/>.</summary>
    public void onMessage(string message) => OnMessage?.Invoke(message);

    // Before the composition hands its table over, commands go nowhere.
    private sealed class NoCommands : IHostCommands
    {
        public void Dispatch(string? name, string? data)
        {
        }
    }
}
