using System.Xml;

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
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = StrictXml.CreateReader(new MemoryStream(LessonWriter.Write(new PPTDrawLineController.DrawLineDoc { recordDrawLines = [.. samples] }))))
        {
            document.Load(reader);
        }

        Compress(document);
        return LessonWriter.Write(document);
    }

    /// <summary>Writes the record to <paramref name="path"/> through a temporary file beside it, replacing what was there.</summary>
    public static void WriteFile(string path, IEnumerable<DrawLineRecordItem> samples) => DeviceFiles.WriteAllBytes(path, Write(samples));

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
