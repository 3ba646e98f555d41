namespace Kavro.Viewer;

/// <summary>The "model" notification: a structure's texts as the host reads them.</summary>
public static class ModelNotification
{
    /// <summary>Sends the texts through the bridge; the answer only goes to the log.</summary>
    public static void Send(ModelInfo info) =>
        HostNotification.Model.Send(info.littleMap, info.model_Id, info.ModelName, HexText.ToSixteen(info.Chinese), info.English ?? string.Empty, HexText.ToSixteen(info.Note));
}
