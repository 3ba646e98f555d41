namespace Kavro.Viewer;

/// <summary>
/// A stored bookmark: its name, the application it belongs to and the three snapshot blobs of the
/// view. The properties and their order are the bookmark file's JSON members.
/// </summary>
public sealed class BookMarkInfo
{
    public int id { get; set; }

    public string? bookmarkName { get; set; }

    /// <summary>The application id of the topic.</summary>
    public string? bookmarkType { get; set; }

    public byte[]? cameraParams { get; set; }

    public byte[]? modelState { get; set; }

    public byte[]? btnState { get; set; }

    /// <summary>No picture is ever taken.</summary>
    public byte[]? bookmarkPicture { get; set; }

    public string? type { get; set; }
}
