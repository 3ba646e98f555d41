using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>
/// What every element of a page has: its id, its time window in page seconds, its file in the page
/// folder and its rectangle in the design frame (origin top left, y downwards). Elements order by
/// the time they appear.
/// </summary>
public class ElementBaseClass : IComparable<ElementBaseClass>
{
    /// <summary>The authoring tool's shape, which its animations name.</summary>
    [XmlAttribute("shapeId")]
    public int shapeId;

    /// <summary>Names the element's page object ("image_" and the id, ...).</summary>
    [XmlAttribute("id")]
    public int id;

    [XmlAttribute("appearTime")]
    public float appearTime;

    [XmlAttribute("endTime")]
    public float endTime;

    /// <summary>The element's file, relative to its page folder.</summary>
    [XmlAttribute("Filename")]
    public string? fileName;

    [XmlAttribute("x")]
    public float x;

    [XmlAttribute("y")]
    public float y;

    [XmlAttribute("w")]
    public float w;

    [XmlAttribute("h")]
    public float h;

    /// <summary>Emptied whenever the element's page is entered; in a desktop player each click adds the animation it plays on the element in that visit.</summary>
    [XmlArray("Animtions")]
    [XmlArrayItem("Animation")]
    public List<PPTAnimation>? aniList;

    [XmlIgnore]
    public bool isInit;

    [XmlIgnore]
    public bool isEnd;

    /// <summary>The rectangle the element was placed at on the screen.</summary>
    [XmlIgnore]
    public Rect rect;

    public int CompareTo(ElementBaseClass? other) => other is null ? 1 : appearTime.CompareTo(other.appearTime);
}

/// <summary>A background picture of its page.</summary>
public class BackGroundElement : ElementBaseClass
{
}

/// <summary>A picture shown during its window.</summary>
public class ImageElement : ElementBaseClass
{
}

/// <summary>A video clip, with or without its sound, played once or in a loop during its window.</summary>
public class VideoElement : ElementBaseClass
{
    [XmlAttribute("isPlayAudio")]
    public bool isPlayAudio;

    [XmlAttribute("isLoop")]
    public bool isLoop;
}

/// <summary>A sound played from its appear time, for its window or its length.</summary>
public class AudioElement : ElementBaseClass
{
}

/// <summary>An in-lesson question; its file holds the question, whatever "vqa" says.</summary>
public class VqaElement : ElementBaseClass
{
    public const string DefaultStyle = "default";

    /// <summary>Only questions of the default style get a page object.</summary>
    [XmlElement("style")]
    public string style = DefaultStyle;

    [XmlElement("vqa")]
    public Vqa? vqa;
}

/// <summary>The page's model view: the topic it shows; its actions come from the page's record.</summary>
public class ModelElement : ElementBaseClass
{
    public const string BundleSuffix = ".assetbundle";

    [XmlAttribute("modelId")]
    public string? modelId;

    /// <summary>Replaces <see cref="modelId"/> when not empty.</summary>
    [XmlElement("NewmodelId")]
    public string NewmodelId = string.Empty;

    /// <summary>The topic number shown: <see cref="NewmodelId"/> when given, else <see cref="modelId"/>, without ".assetbundle".</summary>
    [XmlIgnore]
    public string TopicNumber
    {
        get
        {
            var id = string.IsNullOrEmpty(NewmodelId) ? modelId ?? string.Empty : NewmodelId;
            return id.EndsWith(BundleSuffix, StringComparison.Ordinal) ? id[..^BundleSuffix.Length] : id;
        }
    }
}

/// <summary>A paint-pen shape ("LINE" or "ELLIPSE"): read, never given an object.</summary>
public class PaintPenElement : ElementBaseClass
{
    [XmlAttribute("type")]
    public string? type;
}
