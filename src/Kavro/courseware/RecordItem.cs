using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>One recorded model action of a lesson page: when, what, and its parameter.</summary>
public class RecordItem
{
    [XmlElement("slideTime")]
    public float slideTime;

    [XmlElement("RecordAction")]
    public RecordAction ra;

    [XmlElement("raParams")]
    public string? raParams;
}
