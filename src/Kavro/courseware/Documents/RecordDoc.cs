using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>
/// The model-action record of a page (n/n.rec): where the camera and its orbit pivot stood at the
/// start, as vector texts, its field of view, and the actions in the order they happened.
/// </summary>
[XmlRoot("RecordDoc")]
public class RecordDoc
{
    /// <summary>The field of view a record without one (or with 0) stands for.</summary>
    public const float DefaultFieldOfView = 10f;

    [XmlAttribute("initCamPos")]
    public string? initCamPos;

    [XmlAttribute("initCamRot")]
    public string? initCamRot;

    [XmlAttribute("initCamParentPos")]
    public string? initCamParentPos;

    [XmlAttribute("initCamParentRot")]
    public string? initCamParentRot;

    [XmlAttribute("fieldOfView")]
    public float fieldOfView;

    [XmlArray("RecordItems")]
    [XmlArrayItem("RecordItem")]
    public List<RecordItem>? ris;
}
