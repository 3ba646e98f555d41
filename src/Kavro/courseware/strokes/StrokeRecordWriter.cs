using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>
/// Writes a page's stroke record "DrawLine.rec": the samples serialised without namespace
/// declarations, then compressed (an item leaves out each of "nl", "pl", "isnew" and "isClear" that
/// holds the value of the item before it, unless that item is a wipe), as UTF-8 with a byte-order
/// mark. Readers keep the last value read for what an item leaves out.
/// </summary>
public static class StrokeRecordWriter
{
    /// <summary>The record's bytes.</summary>
    public static byte[] Write(IEnumerable<DrawLineRecordItem> samples)
    {
        var document = Serialise(new PPTDrawLineController.DrawLineDoc { recordDrawLines = [.. samples] });
        Compress(document);
        using var memory = new MemoryStream();
        using (var writer = XmlWriter.Create(memory, new XmlWriterSettings { Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), Indent = true }))
        {
            document.Save(writer);
        }

        return memory.ToArray();
    }

    /// <summary>Writes the record to <paramref name="path"/> through a temporary file beside it, replacing what was there.</summary>
    public static void WriteFile(string path, IEnumerable<DrawLineRecordItem> samples) => AtomicFile.WriteAllBytes(path, Write(samples));

    private static XmlDocument Serialise(PPTDrawLineController.DrawLineDoc doc)
    {
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add(string.Empty, string.Empty);
        var text = new StringBuilder();
        using (var writer = XmlWriter.Create(text, new XmlWriterSettings { OmitXmlDeclaration = true }))
        {
            new XmlSerializer(typeof(PPTDrawLineController.DrawLineDoc)).Serialize(writer, doc, namespaces);
        }

        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(text.ToString());
        return document;
    }

    /// <summary>Leaves out of each "DL" the carried attributes whose values its predecessor's full values repeat.</summary>
    public static void Compress(XmlDocument document)
    {
        string[] carried = ["nl", "pl", "isnew", "isClear"];
        Dictionary<string, string>? previous = null;
        foreach (XmlElement item in document.GetElementsByTagName("DL"))
        {
            var full = carried.Where(item.HasAttribute).ToDictionary(a => a, item.GetAttribute, StringComparer.Ordinal);
            if (previous is not null && previous.GetValueOrDefault("isClear") != "true")
            {
                foreach (var name in carried)
                {
                    if (full.TryGetValue(name, out var value) && previous.GetValueOrDefault(name) == value)
                    {
                        item.RemoveAttribute(name);
                    }
                }
            }

            previous = full;
        }
    }
}
