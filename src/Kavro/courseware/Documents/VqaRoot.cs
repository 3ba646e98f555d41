using System.Xml.Serialization;

namespace Kavro.Courseware;

/// <summary>The question file of a page's question element: root "library" with one "Question".</summary>
[XmlRoot("library")]
public class VqaRoot
{
    [XmlElement("Question")]
    public Vqa? Question;
}

/// <summary>A question: its text, its kind (1 a true-or-false statement, else a choice) and its answers in display order.</summary>
public class Vqa
{
    public const int TrueOrFalse = 1;

    [XmlAttribute("id")]
    public string? id;

    [XmlAttribute("content")]
    public string? content;

    [XmlAttribute("type")]
    public int type;

    [XmlAttribute("picture")]
    public string? picture;

    [XmlElement("Answer")]
    public List<Answer> answers = [];
}

/// <summary>An answer of a question; "True" exactly (no other spelling) marks it right.</summary>
public class Answer
{
    public const string RightMark = "True";

    [XmlAttribute("content")]
    public string? content;

    [XmlAttribute("picture")]
    public string? picture;

    [XmlAttribute("isAnswer")]
    public string? isAnswer;

    [XmlIgnore]
    public bool IsRight => string.Equals(isAnswer, RightMark, StringComparison.Ordinal);
}
