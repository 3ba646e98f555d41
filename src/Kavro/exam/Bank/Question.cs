using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Kavro.Exam;

/// <summary>
/// One question of a bank: its stem, its options in the order they are read (numbered right
/// options from 1, every right, every error, numbered "a" options from 1; the text "null" is never
/// an option), the correct ones among them, its grade and type, and for model questions the model,
/// its highlight map and the camera pose.
/// </summary>
public sealed class Question
{
    /// <summary>What a missing element reads as.</summary>
    public const string Absent = "null";

    /// <summary>The library id of the quiz being drawn, shared by all questions.</summary>
    public static string? LibId;

    public string? qid;

    /// <summary>The stem; "null" when the element gives none.</summary>
    public string? q;

    /// <summary>The medium of a movie or picture question: a web address, or a path under the persistent root.</summary>
    public string? url;

    public string? modelName;

    /// <summary>The grade as written; "1" unless the element gives one (the draw reads the element itself).</summary>
    public string grade = "1";

    /// <summary>Every option, in reading order; <see cref="getRadomAnswer"/> shuffles it in place.</summary>
    public List<string> answers = [];

    /// <summary>The correct options: the numbered ones from 1 on, then every right.</summary>
    public List<string> rightAnswers = [];

    /// <summary>The wrong options as a bank writer gives them; reading a bank does not fill it.</summary>
    public List<string> erroranswers = [];

    /// <summary>The structures of a model question and whether each is highlighted; none without a highlight map.</summary>
    public Dictionary<string, bool>? selectModelDic;

    /// <summary>The structure topic of a model question (the whole topic is loaded when not empty).</summary>
    public string? nounNo;

    /// <summary>The model's bundle file name; read, not used.</summary>
    public string? abName;

    /// <summary>The model's tip picture; "null" when a model question names none.</summary>
    public string? modelTipPic;

    public QuestionType questionType;

    public cameraParameter? cp;

    /// <summary>An empty question, as a bank writer fills it: no options, grade "1".</summary>
    public Question()
    {
    }

    /// <summary>The question of a bank's Question element.</summary>
    public Question(XmlElement element)
    {
        qid = element.GetAttribute("qid");
        url = Child(element, "url")?.InnerText ?? Absent;
        questionType = getType(Child(element, "questionType")?.InnerText);
        q = Child(element, "q")?.InnerText ?? Absent;
        modelName = Child(element, "modelName")?.InnerText ?? Absent;
        if (modelName != Absent && Child(element, "modelName") is { } model)
        {
            modelTipPic = model.HasAttribute("modelTipPic") ? model.GetAttribute("modelTipPic") : Absent;
            abName = model.GetAttribute("assetbundle");
            nounNo = model.GetAttribute("nounNo");
            if (Child(element, "highLightName") is { } highlight && highlight.InnerText != Absent)
            {
                selectModelDic = Serialization<string, bool>.FromJson(highlight.InnerText)?.ToDictionary();
            }
        }

        grade = Child(element, "grade")?.InnerText ?? "1";
        if (Child(element, "cameraParameter") is { } camera)
        {
            cp = new cameraParameter(camera);
        }

        for (var k = 1; Child(element, "right" + k.ToString(CultureInfo.InvariantCulture)) is { } numbered; k++)
        {
            addRightAnswer(numbered.InnerText);
            addAnswer(numbered.InnerText);
        }

        foreach (var right in Children(element, "right"))
        {
            addRightAnswer(right.InnerText.Trim());
            addAnswer(right.InnerText.Trim());
        }

        foreach (var error in Children(element, "error"))
        {
            addAnswer(error.InnerText.Trim());
        }

        if (rightAnswers.Count == 0)
        {
            EngineConsole.Info("the question " + TextForLog.Shorten(qid, 100) + " has no right option");
        }

        for (var k = 1; Child(element, "a" + k.ToString(CultureInfo.InvariantCulture)) is { } other; k++)
        {
            addAnswer(other.InnerText);
        }
    }

    /// <summary>The type of a questionType text, compared exactly; anything else (or none) is text.</summary>
    public static QuestionType getType(string? type) => type switch
    {
        "movie" => QuestionType.movie,
        "picture" => QuestionType.picture,
        "model" => QuestionType.model,
        "thumbtack" => QuestionType.thumbtack,
        _ => QuestionType.text,
    };

    public void addRightAnswer(string text)
    {
        if (text != Absent)
        {
            rightAnswers.Add(text);
        }
    }

    public void addAnswer(string text)
    {
        if (text != Absent)
        {
            answers.Add(text);
        }
    }

    /// <summary>
    /// Shuffles <see cref="answers"/> in place and gives that list: each position in turn changes
    /// places with one drawn from the first count − 1 positions (never the last one), so two options
    /// always change places and one stays.
    /// </summary>
    public List<string> getRadomAnswer()
    {
        for (var i = 0; i < answers.Count; i++)
        {
            var j = QuizRandom.Next(answers.Count - 1);
            if (j != i)
            {
                (answers[i], answers[j]) = (answers[j], answers[i]);
            }
        }

        return answers;
    }

    /// <summary>Whether a stem is shown: the question has one other than "null".</summary>
    public bool HasStem => q is not null && q != Absent;

    /// <summary>
    /// The question as a bank element: qid as an attribute, then the wrong options, the stem, the
    /// right options, the model's bundle, name, medium and tip picture, the grade and the type; texts
    /// that are not set are left out.
    /// </summary>
    public XElement ToElement()
    {
        var element = new XElement("Question");
        if (qid is not null)
        {
            element.SetAttributeValue("qid", qid);
        }

        element.Add(erroranswers.Select(e => new XElement("error", e)));
        Add(element, "q", q);
        element.Add(rightAnswers.Select(r => new XElement("right", r)));
        Add(element, "abName", abName);
        Add(element, "modelName", modelName);
        Add(element, "url", url);
        Add(element, "modelTipPic", modelTipPic);
        Add(element, "grade", grade);
        Add(element, "questionType", questionType.ToString());
        return element;
    }

    private static void Add(XElement element, string name, string? text)
    {
        if (text is not null)
        {
            element.Add(new XElement(name, text));
        }
    }

    private static XmlElement? Child(XmlElement element, string name)
    {
        foreach (XmlNode node in element.ChildNodes)
        {
            if (node is XmlElement child && child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    private static IEnumerable<XmlElement> Children(XmlElement element, string name) =>
        element.ChildNodes.OfType<XmlElement>().Where(child => child.Name == name);

    public static void ResetForNewProcess() => LibId = null;
}
