namespace Kavro.Courseware;

/// <summary>
/// Writes a page's model-action record ("n.rec"): the starting camera and pivot as vector texts of
/// three numbers with six decimals in parentheses, the field of view, and the actions in the order
/// they happened, each as child elements.
/// </summary>
public static class ModelRecordWriter
{
    /// <summary>A vector as the record holds it: "(x,y,z)", six decimals each.</summary>
    public static string VectorText(Vector3 v) => PublicTools.Vector32Str(v, "F6");

    /// <summary>A record starting with the camera at <paramref name="camera"/> turned by <paramref name="cameraTurn"/> and its pivot at <paramref name="pivot"/> turned by <paramref name="pivotTurn"/> (world places, Euler angles).</summary>
    public static RecordDoc Record(Vector3 camera, Vector3 cameraTurn, Vector3 pivot, Vector3 pivotTurn, float fieldOfView, IEnumerable<RecordItem> items) => new()
    {
        initCamPos = VectorText(camera),
        initCamRot = VectorText(cameraTurn),
        initCamParentPos = VectorText(pivot),
        initCamParentRot = VectorText(pivotTurn),
        fieldOfView = fieldOfView,
        ris = [.. items],
    };

    public static byte[] Write(RecordDoc record) => LessonWriter.Write(record);

    /// <summary>Writes the record to <paramref name="path"/> through a temporary file beside it, replacing what was there.</summary>
    public static void WriteFile(string path, RecordDoc record) => DeviceFiles.WriteAllBytes(path, Write(record));
}
