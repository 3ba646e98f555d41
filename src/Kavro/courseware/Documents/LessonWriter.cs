using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>
/// Writes the lesson documents the player reads as the authoring side writes them: serialised
/// without namespace declarations, as UTF-8 with a byte-order mark.
/// </summary>
public static class LessonWriter
{
    public static byte[] Write<T>(T document)
    {
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add(string.Empty, string.Empty);
        return Write(writer => new XmlSerializer(typeof(T)).Serialize(writer, document, namespaces));
    }

    /// <summary>A document already built, written the same way.</summary>
    public static byte[] Write(XmlDocument document) => Write(document.Save);

    private static byte[] Write(Action<XmlWriter> write)
    {
        using var memory = new MemoryStream();
        using (var writer = XmlWriter.Create(memory, new XmlWriterSettings { Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), Indent = true }))
        {
            write(writer);
        }

        return memory.ToArray();
    }
}
