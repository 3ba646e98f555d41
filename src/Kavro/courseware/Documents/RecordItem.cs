using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>One recorded model action of a lesson page: when, what, and its parameter.</summary>
public class RecordItem : IXmlSerializable
{
    private static string[] Names => ["slideTime", "RecordAction", "raParams"];

    /// <summary>Page time in seconds at which the action happened.</summary>
    public float slideTime;

    public RecordAction ra;

    public string? raParams;

    XmlSchema? IXmlSerializable.GetSchema() => null;

    void IXmlSerializable.ReadXml(XmlReader reader)
    {
        var values = XmlEitherForm.Read(reader, Names);
        slideTime = XmlEitherForm.Float(values, "slideTime");
        ra = XmlEitherForm.Enum<RecordAction>(values, "RecordAction");
        raParams = values.GetValueOrDefault("raParams");
    }

    // Written as child elements, as the authoring tool writes them.
    void IXmlSerializable.WriteXml(XmlWriter writer)
    {
        writer.WriteElementString("slideTime", XmlConvert.ToString(slideTime));
        writer.WriteElementString("RecordAction", ra.ToString());
        writer.WriteElementString("raParams", raParams ?? string.Empty);
    }
}
