using System.Xml;

namespace Kavro.Engine;

/// <summary>
/// The one way XML from outside is read: no document type definitions, nothing fetched from
/// elsewhere, and a bound on the characters of a document. Files are opened as files, never
/// through an address, so the path that was checked is the path that is read.
/// </summary>
public static class StrictXml
{
    /// <summary>Characters of one document read when the caller sets no bound of its own.</summary>
    public const long DefaultMaxCharacters = 64L * 1024 * 1024;

    public static XmlReaderSettings ReaderSettings(long maxCharacters = DefaultMaxCharacters) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = maxCharacters,
        CloseInput = true,
    };

    public static XmlReader CreateReader(Stream stream, long maxCharacters = DefaultMaxCharacters) =>
        XmlReader.Create(stream, ReaderSettings(maxCharacters));

    public static XmlReader CreateReader(TextReader text, long maxCharacters = DefaultMaxCharacters) =>
        XmlReader.Create(text, ReaderSettings(maxCharacters));

    /// <summary>
    /// The document in the file. A text that is not well-formed XML, or is longer than the bound,
    /// raises <see cref="XmlException"/>; a file that cannot be read raises its own error.
    /// </summary>
    public static XmlDocument LoadDocument(string path, long maxCharacters = DefaultMaxCharacters)
    {
        var document = new XmlDocument { XmlResolver = null };
        using var reader = CreateReader(DeviceFiles.OpenRead(path), maxCharacters);
        document.Load(reader);
        return document;
    }
}
