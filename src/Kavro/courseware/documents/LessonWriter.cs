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
        using var memory = new MemoryStream();
        using (var writer = XmlWriter.Create(memory, new XmlWriterSettings { Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), Indent = true }))
        {
            new XmlSerializer(typeof(T)).Serialize(writer, document, namespaces);
        }

        return memory.ToArray();
    }
}
