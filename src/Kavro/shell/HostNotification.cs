using System.Collections.Immutable;
using System.Text.Json.Nodes;

namespace Kavro.Shell;

/// <summary>What a notification's answer writes to the log. Every notification waits for one (seq "start").</summary>
public enum HostAnswer
{
    /// <summary>"message : " with the id as it is sent, and with the host's answer when it comes.</summary>
    Logged,

    /// <summary>"message : " alone as it is sent and when the answer comes: the answer itself is not read.</summary>
    Acknowledged,
}

/// <summary>
/// One notification the system can send the host, and the table of them all: the constructor is
/// private, so its fields are the only entries there are and every send names one;
/// docs/host-protocol.md has a row for each (checked by the architecture tests). An entry's data
/// members are given in order; the values a send passes fill them. Nothing of an entry changes
/// once it is made, so the entries hold nothing a process reset would have to put back.
/// </summary>
public sealed class HostNotification
{
    public static readonly HostNotification Title = new("title");
    public static readonly HostNotification Back = new("back");
    public static readonly HostNotification Exit = new("exit");
    public static readonly HostNotification Share = new("share", HostAnswer.Logged, "PicturePath");
    public static readonly HostNotification ShowUI = new("showUI", HostAnswer.Acknowledged);
    public static readonly HostNotification HideUI = new("hideUI", HostAnswer.Acknowledged);
    public static readonly HostNotification Show = new("show");
    public static readonly HostNotification InitEnd = new("initEnd");
    public static readonly HostNotification Model = new("model", HostAnswer.Logged, "littleMap", "model_Id", "ModelName", "Chinese", "English", "Note");
    public static readonly HostNotification ClickBlank = new("ClickBlank");
    public static readonly HostNotification MultiSelectionOpen = new("MultiSelectionOpen", HostAnswer.Acknowledged);
    public static readonly HostNotification MultiSelectionClose = new("MultiSelectionClose", HostAnswer.Acknowledged);
    public static readonly HostNotification Reset = new("reset", HostAnswer.Acknowledged);
    public static readonly HostNotification CloseDown = new("CloseDown");
    public static readonly HostNotification OpenBrush = new("openBrush");
    public static readonly HostNotification CloseBrush = new("closeBrush");
    public static readonly HostNotification ClickSearch = new("clickSearch", HostAnswer.Acknowledged);
    public static readonly HostNotification Help = new("help", HostAnswer.Acknowledged);
    public static readonly HostNotification Acu = new("acu", HostAnswer.Logged, "AcuMessage");
    public static readonly HostNotification NotPoint = new("notPoint", HostAnswer.Logged, "AcuMessage");
    public static readonly HostNotification BoneSize = new("boneSize", HostAnswer.Logged, "boneSize");
    public static readonly HostNotification Landmark = new("jiegou", HostAnswer.Logged, "jiegoubiaozhi");
    public static readonly HostNotification SecondLoadStart = new("startSceondLoad");
    public static readonly HostNotification SecondLoadEnd = new("endSceondLoad");
    public static readonly HostNotification BoneLoaded = new("boneLoadSuccess");
    public static readonly HostNotification ARBack = new("ARBack");

    private readonly ImmutableArray<string> _members;

    private HostNotification(string name, HostAnswer answer = HostAnswer.Logged, params string[] members)
    {
        Name = name;
        Answer = answer;
        _members = [.. members];
    }

    /// <summary>The name the host reads in the envelope.</summary>
    public string Name { get; }

    /// <summary>What the answer writes to the log.</summary>
    public HostAnswer Answer { get; }

    /// <summary>The members of the data object in the order they are written; none means the data is null.</summary>
    public IReadOnlyList<string> Members => _members;

    /// <summary>The data object: <paramref name="values"/> under the members, in order; null for a notification without members.</summary>
    public JsonObject? Data(params string?[] values)
    {
        if (values.Length != _members.Length)
        {
            throw new ArgumentException($"\"{Name}\" carries {_members.Length} members ({string.Join(", ", _members)}), not {values.Length}", nameof(values));
        }

        if (_members.Length == 0)
        {
            return null;
        }

        var data = new JsonObject();
        for (var i = 0; i < _members.Length; i++)
        {
            data[_members[i]] = values[i];
        }

        return data;
    }

    /// <summary>Sends this notification with its members' <paramref name="values"/>; nothing while no bridge is up.</summary>
    public void Send(params string?[] values)
    {
        var data = Data(values);
        var bridge = HostMessageManager.Instance.Alive();
        if (Answer == HostAnswer.Logged)
        {
            bridge?.SendMessageToRN(new HostMessage { name = this, data = data, callBack = static answer => DebugLog.DebugLogInfo(HostMessageManager.AnswerLogText + HostMessageManager.AnswerForLog(answer)) });
        }
        else
        {
            bridge?.SendMessageToRN(this, data, string.Empty);
        }
    }
}
