using System.Text.Json;

namespace Kavro.Atlases;

// What the atlas tells the host. Texts that may hold Chinese travel as the hex form of their JSON.
public sealed partial class acuTEST
{
    /// <summary>The JSON text of a point's record: its 16 texts as strings, or null where a text has no value.</summary>
    public static string PointJson(AcuPointInfo point) => JsonSerializer.Serialize(point.ToRecord(), RelaxedJson.Compact);

    /// <summary>The hex text of a part name's JSON string (quotes and escapes included): ab gives 22_61_62_22.</summary>
    public static string PartNameHex(string name) => HexText.ToSixteen(JsonSerializer.Serialize(name, RelaxedJson.Compact));

    /// <summary>
    /// "acu" or "notPoint" for a point: the surroundings button comes up, the information panel shows
    /// the point's first tab (its name) rather than staying blank, and the host hears the point's record.
    /// </summary>
    private void SendPoint(HostNotification notification, AcuPointInfo point)
    {
        button.Alive()?.SetActive(true);
        changeMessage(0);
        ExplainPoint(point);
        var record = HexText.ToSixteen(PointJson(point));
        EngineConsole.Info(notification.Data(record)!.ToJsonString());
        notification.Send(record);
    }

    /// <summary>
    /// The table explains the point where the camera shows it: the camera stays where the point's
    /// pose or the user put it, and the table places itself off the point.
    /// </summary>
    private void ExplainPoint(AcuPointInfo point) => MessageUI.Alive()?.GetComponent<IPointTable>()?.KeepClear(point.SceneObject);

    private static void SendPart(HostNotification notification, SceneObject part) => notification.Send(PartNameHex(part.Name));

    private static void SendReset() => HostNotification.Reset.Send();
}
