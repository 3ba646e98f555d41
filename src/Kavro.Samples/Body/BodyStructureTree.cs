using System.Text;
using System.Xml;

namespace Kavro.Samples.Body;

/// <summary>
/// The structure tree of the sample body, "SearchTree.xml" of the model folder: one top row over
/// the body's systems, each split by region, the spine and the ribs split once more. Bones,
/// vessels and nerves are listed by structure name, muscles and organs by Chinese name (the file
/// may name a structure either way). Every topic reads the same file; each keeps what it holds.
/// </summary>
public sealed class BodyStructureTree : ISampleContent
{
    public const string FilePath = "model/SearchTree.xml";
    public const string TopRow = "人体结构";

    private static readonly (BodySystem System, string Name, string Suffix)[] s_systems =
    [
        (BodySystem.Bone, "骨骼系统", "骨"),
        (BodySystem.Muscle, "肌肉系统", "肌"),
        (BodySystem.Organ, "内脏器官", "脏器"),
        (BodySystem.Artery, "动脉系统", "动脉"),
        (BodySystem.Nerve, "神经系统", "神经"),
    ];

    private static readonly Dictionary<string, string> s_regions = new(StringComparer.Ordinal)
    {
        ["Head"] = "头部",
        ["Neck"] = "颈部",
        ["Chest"] = "胸部",
        ["Back"] = "背部",
        ["Abdomen"] = "腹部",
        ["Pelvis"] = "盆部",
        ["UpperLimb_L"] = "左上肢",
        ["UpperLimb_R"] = "右上肢",
        ["LowerLimb_L"] = "左下肢",
        ["LowerLimb_R"] = "右下肢",
    };

    public void AddTo(PackageWriter package) => package.AddFile(FilePath, Write(BodyContent.Parts));

    /// <summary>The file's bytes: UTF-8 without a byte-order mark, the root element "SA" first.</summary>
    public static byte[] Write(IReadOnlyList<BodyPart> parts)
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            OmitXmlDeclaration = true,
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
        };
        using var stream = new MemoryStream();
        using (var xml = XmlWriter.Create(stream, settings))
        {
            xml.WriteStartElement("SA");
            Open(xml, "mainpart", TopRow);
            foreach (var (system, systemName, suffix) in s_systems)
            {
                Open(xml, "system", systemName);
                foreach (var region in parts.Where(p => p.System == system).GroupBy(p => p.Region))
                {
                    Open(xml, "region", s_regions[region.Key] + suffix);
                    foreach (var group in region.GroupBy(Subgroup))
                    {
                        if (group.Key is { } subgroup)
                        {
                            Open(xml, "group", subgroup);
                            WriteSubgroups(xml, group);
                            xml.WriteEndElement();
                        }
                        else
                        {
                            Leaves(xml, group);
                        }
                    }

                    xml.WriteEndElement();
                }

                xml.WriteEndElement();
            }

            xml.WriteEndElement();
            xml.WriteEndElement();
        }

        return stream.ToArray();
    }

    // The ribs go one level further, by side.
    private static void WriteSubgroups(XmlWriter xml, IEnumerable<BodyPart> parts)
    {
        foreach (var side in parts.GroupBy(p => p.Name.StartsWith("Rib", StringComparison.Ordinal) ? p.Name[^1..] : null))
        {
            if (side.Key is null)
            {
                Leaves(xml, side);
                continue;
            }

            Open(xml, "group", (side.Key == "L" ? "左侧" : "右侧") + "肋骨");
            Leaves(xml, side);
            xml.WriteEndElement();
        }
    }

    private static string? Subgroup(BodyPart part) => part.Name switch
    {
        _ when part.Name.StartsWith("Vertebra_C", StringComparison.Ordinal) => "颈椎",
        _ when part.Name.StartsWith("Vertebra_T", StringComparison.Ordinal) => "胸椎",
        _ when part.Name.StartsWith("Vertebra_L", StringComparison.Ordinal) => "腰椎",
        _ when part.Name.StartsWith("Rib", StringComparison.Ordinal) => "肋骨",
        _ => null,
    };

    private static void Leaves(XmlWriter xml, IEnumerable<BodyPart> parts)
    {
        foreach (var part in parts)
        {
            var byChinese = part.System is BodySystem.Muscle or BodySystem.Organ;
            Open(xml, "structure", byChinese ? part.Chinese : part.Name);
            xml.WriteEndElement();
        }
    }

    private static void Open(XmlWriter xml, string element, string name)
    {
        xml.WriteStartElement(element);
        xml.WriteAttributeString("name", name);
    }
}
