using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>The control document "control.xml" of a lesson: its design frame and its pages in playback order.</summary>
[XmlRoot("SlideDoc")]
public class SlideDoc
{
    /// <summary>The lesson's title; the player does not show it.</summary>
    [XmlAttribute("name")]
    public string? name;

    /// <summary>Design width of the pages, in design pixels.</summary>
    [XmlAttribute("width")]
    public float width;

    /// <summary>Design height of the pages, in design pixels.</summary>
    [XmlAttribute("height")]
    public float height;

    [XmlAttribute("createTime")]
    public string? createTime;

    [XmlElement("Slide")]
    public List<Slide> slides = [];
}

/// <summary>One page of a lesson: its title, number, length and elements by kind.</summary>
public class Slide
{
    /// <summary>The page's title, shown on its button in the page list.</summary>
    [XmlAttribute("SlideName")]
    public string? slideName;

    /// <summary>The page's 1-based position, by which its folder and objects are found.</summary>
    [XmlAttribute("pageNum")]
    public int pageNum;

    /// <summary>Length of the page in seconds.</summary>
    [XmlAttribute("totalTime")]
    public float totalTime;

    [XmlArray("BackGrounds")]
    [XmlArrayItem("BackGround")]
    public BackGroundElement[]? bgs;

    [XmlArray("Videos")]
    [XmlArrayItem("Video")]
    public VideoElement[]? videos;

    [XmlArray("Audios")]
    [XmlArrayItem("Audio")]
    public AudioElement[]? audios;

    [XmlArray("Qas")]
    [XmlArrayItem("Qa")]
    public VqaElement[]? vqas;

    [XmlArray("Images")]
    [XmlArrayItem("Image")]
    public ImageElement[]? ies;

    /// <summary>The page's embedded model view, at most one.</summary>
    [XmlElement("Model")]
    public ModelElement? me;

    /// <summary>Paint-pen shapes: read, never given an object.</summary>
    [XmlArray("PaintPens")]
    [XmlArrayItem("PaintPen")]
    public PaintPenElement[]? ppes;

    /// <summary>The authoring tool's click animations: the desktop players' clicks play them; on a device they never play.</summary>
    [XmlArray("Animtions")]
    [XmlArrayItem("Animation")]
    public PPTAnimation[]? anis;
}
