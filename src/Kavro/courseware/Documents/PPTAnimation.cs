using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>What a click animation of the authoring tool does.</summary>
public enum PPTAction
{
    changeSlide = 0,
    entr = 1,
    exit = 2,
    emph = 3,
    mediacall = 4,
}

/// <summary>Whether a click animation waits for a click.</summary>
public enum PPTActionType
{
    Clicked = 0,
    noClick = 1,
}

/// <summary>What a media animation asks of its clip.</summary>
public enum PPTCall
{
    play = 0,
    togglePause = 1,
    stop = 2,
}

/// <summary>
/// A click animation of the authoring tool, ordered by id. The desktop players play a page's
/// animations of type <see cref="PPTActionType.Clicked"/> one a click of the next-page road; on a
/// device they never play (elements follow their time windows alone).
/// </summary>
public class PPTAnimation : IXmlSerializable, IComparable<PPTAnimation>
{
    private static string[] Names => ["id", "shapeId", "action", "type", "waittime", "playfrom", "call", "slideTime"];

    public int id;
    public int shapeId;
    public PPTAction action;
    public PPTActionType type;
    public float waittime;
    public float playfrom;
    public PPTCall call;
    public float slideTime;

    public int CompareTo(PPTAnimation? other) => other is null ? 1 : id.CompareTo(other.id);

    XmlSchema? IXmlSerializable.GetSchema() => null;

    void IXmlSerializable.ReadXml(XmlReader reader)
    {
        var values = XmlEitherForm.Read(reader, Names);
        id = XmlEitherForm.Int(values, "id");
        shapeId = XmlEitherForm.Int(values, "shapeId");
        action = XmlEitherForm.Enum<PPTAction>(values, "action");
        type = XmlEitherForm.Enum<PPTActionType>(values, "type");
        waittime = XmlEitherForm.Float(values, "waittime");
        playfrom = XmlEitherForm.Float(values, "playfrom");
        call = XmlEitherForm.Enum<PPTCall>(values, "call");
        slideTime = XmlEitherForm.Float(values, "slideTime");
    }

    void IXmlSerializable.WriteXml(XmlWriter writer)
    {
        writer.WriteAttributeString("id", XmlConvert.ToString(id));
        writer.WriteAttributeString("shapeId", XmlConvert.ToString(shapeId));
        writer.WriteAttributeString("action", action.ToString());
        writer.WriteAttributeString("type", type.ToString());
        writer.WriteAttributeString("waittime", XmlConvert.ToString(waittime));
        writer.WriteAttributeString("playfrom", XmlConvert.ToString(playfrom));
        writer.WriteAttributeString("call", call.ToString());
        writer.WriteAttributeString("slideTime", XmlConvert.ToString(slideTime));
    }
}
