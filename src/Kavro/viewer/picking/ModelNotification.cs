using System.Text.Json.Nodes;

namespace Kavro.Viewer;

/// <summary>The "model" notification: a structure's texts as the host reads them.</summary>
public static class ModelNotification
{
    public const string Name = "model";

    public static JsonObject Data(ModelInfo info) => new()
    {
        ["littleMap"] = info.littleMap,
        ["model_Id"] = info.model_Id,
        ["ModelName"] = info.ModelName,
        ["Chinese"] = HexText.ToSixteen(info.Chinese),
        ["English"] = info.English ?? string.Empty,
        ["Note"] = HexText.ToSixteen(info.Note),
    };

    /// <summary>Sends the texts through the bridge; the answer only goes to the log.</summary>
    public static void Send(ModelInfo info) =>
        HostMessageManager.Notify(Name, Data(info));
}
