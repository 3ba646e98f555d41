using System.Text.Json.Nodes;

namespace Kavro.Shell;

/// <summary>One outgoing notification; with a callback it waits for the host's answer.</summary>
public class HostMessage
{
    public required HostNotification name;

    public JsonObject? data;

    public Action<object?>? callBack;
}
