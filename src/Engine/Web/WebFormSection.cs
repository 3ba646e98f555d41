namespace Kavro.Engine;

/// <summary>One part of a multipart form: a named field of text or bytes, or a file with its name and type.</summary>
public sealed class WebFormSection
{
    private WebFormSection(string name, byte[] data, string? fileName, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>The file name the part carries; none for a plain field.</summary>
    public string? FileName { get; }

    /// <summary>The part's content type; none sends the form's default for the kind of part.</summary>
    public string? ContentType { get; }

    /// <summary>A field of text, sent as UTF-8.</summary>
    public static WebFormSection Field(string name, string value) => new(name, System.Text.Encoding.UTF8.GetBytes(value), null, null);

    /// <summary>A field of bytes.</summary>
    public static WebFormSection Field(string name, byte[] data, string? contentType = null) => new(name, data, null, contentType);

    /// <summary>A file part.</summary>
    public static WebFormSection File(string name, string fileName, byte[] data, string contentType = "application/octet-stream") =>
        new(name, data, fileName, contentType);
}
