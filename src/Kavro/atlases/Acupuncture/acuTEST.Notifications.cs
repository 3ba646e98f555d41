using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Atlases;

// What the atlas tells the host. Texts that may hold Chinese travel as the hex form of their JSON.
public sealed partial class acuTEST
{
    public const string AcuNotification = "acu";
    public const string NotPointNotification = "notPoint";
    public const string BoneSizeNotification = "boneSize";
    public const string LandmarkNotification = "jiegou";
    public const string ResetNotification = "reset";
    public const string SecondLoadStartNotification = "startSceondLoad";
    public const string SecondLoadEndNotification = "endSceondLoad";

    /// <summary>The JSON text of a point's record: its 16 texts as strings, or null where a text has no value.</summary>
    public static string PointJson(AcuPointInfo point) => JsonSerializer.Serialize(point.ToRecord(), RelaxedJson.Compact);

    /// <summary>The hex text of a part name's JSON string (quotes and escapes included): ab gives 22_61_62_22.</summary>
    public static string PartNameHex(string name) => HexText.ToSixteen(JsonSerializer.Serialize(name, RelaxedJson.Compact));

    /// <summary>
    /// "acu" or "notPoint" for a point: the surroundings button comes up, the information panel shows
    /// the point's first tab (its name) rather than staying blank, and the host hears the point's record.
    /// </summary>
    private void SendPoint(string notification, AcuPointInfo point)
    {
        button.Alive()?.SetActive(true);
        changeMessage(0);
        ExplainedViewFrame.Explain(MessageUI, point.SceneObject);
        var data = new JsonObject { ["AcuMessage"] = HexText.ToSixteen(PointJson(point)) };
        EngineConsole.Info(data.ToJsonString());
        HostMessageManager.Notify(notification, data);
    }

    private static void SendPart(string notification, string key, SceneObject part) =>
        HostMessageManager.Notify(notification, new JsonObject { [key] = PartNameHex(part.Name) });

    private static void SendReset() => HostMessageManager.Instance.Alive()?.SendMessageToRN(ResetNotification, null, string.Empty);
}
