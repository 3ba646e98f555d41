using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>
/// One sample of a page's stroke record: when it was taken, where the pointer was (in a 1920 by
/// 1080 frame from the bottom left), how the stroke is drawn, whether it starts a stroke, or
/// whether it wipes every stroke (a wipe has no place).
/// </summary>
public sealed class DrawLineRecordItem
{
    [XmlAttribute("t")]
    public float t;

    /// <summary>"(x,y)" in whole numbers; none for a wipe.</summary>
    [XmlAttribute("pos")]
    public string? pos;

    [XmlAttribute("nl")]
    public bool nl;

    [XmlAttribute("pl")]
    public bool pl;

    [XmlAttribute("isnew")]
    public bool isnew;

    [XmlAttribute("isClear")]
    public bool isClear;

    /// <summary>A sample at <paramref name="x"/>, <paramref name="y"/> of the reference frame.</summary>
    public static DrawLineRecordItem At(float time, int x, int y, bool nl, bool pl, bool isnew) =>
        new() { t = time, pos = PublicTools.Vector22Str(new Vector2(x, y), "0"), nl = nl, pl = pl, isnew = isnew };

    /// <summary>A wipe of every stroke.</summary>
    public static DrawLineRecordItem Wipe(float time) => new() { t = time, isnew = true, isClear = true };
}
