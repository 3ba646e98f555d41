using System.Globalization;
using System.Text;
using System.Xml;

namespace Kavro.Exam;

/// <summary>
/// Turns a class's saved homework (or wrong-answer) answer into a bank in the bank format, and maps
/// the answers of a finished class test back to the option letters the service takes. Of two
/// options of one question with one text, and of two papers with one name, the first wins.
/// </summary>
public static class JsonToXmlTool
{
    public const string ErrorPart = "_Error";

    /// <summary>A saved answer longer than this is not read: the answer as it came, with room for its indentation.</summary>
    public static long SavedAnswerMaxBytes => 4L * KavroSettings.HttpMaxAnswerBytes;

    public static string JsonPath(int classId, string isError) => JsonPath(classId.ToString(CultureInfo.InvariantCulture), isError);

    public static string JsonPath(string classId, string isError) => PublicClass.filePath + "classId_" + classId + isError + "_QAJSON.json";

    public static string XmlPath(int classId, string isError) => XmlPath(classId.ToString(CultureInfo.InvariantCulture), isError);

    public static string XmlPath(string classId, string isError) => PublicClass.filePath + "classId_" + classId + isError + "_QAXML.xml";

    /// <summary>
    /// Converts the saved answer of class <paramref name="classId"/> into its bank; an answer without
    /// papers writes nothing (an earlier bank stays). A failure is logged and takes the bank away.
    /// </summary>
    public static void JsonToXml(string classId, string className, string isError)
    {
        var input = JsonPath(classId, isError);
        var output = XmlPath(classId, isError);
        if (!DeviceFiles.Exists(input))
        {
            return;
        }

        try
        {
            var answer = ServiceJson.Read<jsonTextModel>(DeviceFiles.ReadAllText(input, SavedAnswerMaxBytes), out var problem)
                ?? throw new InvalidDataException("not a homework answer: " + problem);
            if (answer.data is not { Count: > 0 } papers)
            {
                return;
            }

            Kavro_DirFiles.DelFile(output);
            DeviceFiles.Write(output, stream => Write(stream, className, papers));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or XmlException)
        {
            EngineConsole.Info(ex.Message);
            EngineConsole.Info(ex.StackTrace ?? string.Empty);
            EngineConsole.Info(output + WebServicesBase.ErrorMark);
            Kavro_DirFiles.DelFile(output);
        }
    }

    // The written form: UTF-8 with a byte-order mark, indented, no namespaces; each question's
    // elements in the order error..., q, right..., grade, questionType.
    private static void Write(Stream stream, string className, List<jsonLibModel> papers)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(true), Indent = true };
        using var xml = XmlWriter.Create(stream, settings);
        xml.WriteStartDocument();
        xml.WriteStartElement("document");
        xml.WriteAttributeString("name", className);
        foreach (var paper in papers)
        {
            xml.WriteStartElement("library");
            xml.WriteAttributeString("startTime", paper.startTime ?? string.Empty);
            xml.WriteAttributeString("closeTime", paper.closeTime ?? string.Empty);
            xml.WriteAttributeString("score", paper.score ?? "100");
            xml.WriteAttributeString("name", paper.testpaperName ?? string.Empty);
            xml.WriteAttributeString("id", paper.testpaperId ?? string.Empty);
            foreach (var question in paper.SubjectData ?? [])
            {
                var (errors, rights) = (new List<string>(), new List<string>());
                getList(question, errors, rights);
                xml.WriteStartElement("Question");
                xml.WriteAttributeString("qid", question.id ?? string.Empty);
                foreach (var error in errors)
                {
                    xml.WriteElementString("error", error);
                }

                if (question.subject is not null)
                {
                    xml.WriteElementString("q", question.subject);
                }

                foreach (var right in rights)
                {
                    xml.WriteElementString("right", right);
                }

                xml.WriteElementString("grade", "1");
                xml.WriteElementString("questionType", nameof(QuestionType.text));
                xml.WriteEndElement();
            }

            xml.WriteEndElement();
        }

        xml.WriteEndElement();
        xml.WriteEndDocument();
    }

    /// <summary>Splits a question's options: those whose letter is in its <c>correct</c> (either case) are right, the others wrong, in the order a to e.</summary>
    public static void getList(jsonQuestionModel question, List<string> errorList, List<string> rightList)
    {
        var correct = (question.correct ?? string.Empty).ToLowerInvariant();
        foreach (var (letter, text) in question.Options())
        {
            (correct.Contains(letter, StringComparison.Ordinal) ? rightList : errorList).Add(text);
        }
    }

    /// <summary>
    /// Fills the option letters of the finished test's answers: the letters of the options marked, in
    /// the order they were marked, looked up by their text in the saved paper of the current library;
    /// "Z" when nothing is marked or a text is not an option of the question.
    /// </summary>
    public static void getOption()
    {
        if (QuestingPanel.selecteds is not { } answers)
        {
            return;
        }

        var saved = PublicClass.filePath + GlobalVariable.bankName.Replace("QAXML", "QAJSON", StringComparison.Ordinal) + ".json";
        if (!DeviceFiles.Exists(saved))
        {
            return;
        }

        var letters = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        try
        {
            var paper = ServiceJson.Read<jsonTextModel>(DeviceFiles.ReadAllText(saved, SavedAnswerMaxBytes), out _)?.data?
                .FirstOrDefault(p => p.testpaperName == GlobalVariable.libName);
            foreach (var question in paper?.SubjectData ?? [])
            {
                if (question.id is null || letters.ContainsKey(question.id))
                {
                    continue;
                }

                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (letter, text) in question.Options())
                {
                    map.TryAdd(text.Trim(), char.ToUpperInvariant(letter).ToString());
                }

                letters[question.id] = map;
            }
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning("the saved paper cannot be read, every answer is sent as \"" + Selected.NothingChosen + "\": " + ex.Message);
            return;
        }

        foreach (var answer in answers)
        {
            if (answer is null)
            {
                continue;
            }

            answer.option = LettersOf(answer, letters);
        }
    }

    private static string LettersOf(Selected answer, Dictionary<string, Dictionary<string, string>> letters)
    {
        var marked = answer.selectIndexsList.Where(i => i >= 0 && i < answer.randomAnswers.Count).Select(i => answer.randomAnswers[i].Trim()).ToList();
        if (marked.Count == 0)
        {
            return Selected.NothingChosen;
        }

        if (answer.qid is null || !letters.TryGetValue(answer.qid, out var map))
        {
            EngineConsole.Info("no saved options for the question " + answer.qid + ": its answer is sent as " + Selected.NothingChosen);
            return Selected.NothingChosen;
        }

        var built = new StringBuilder();
        foreach (var text in marked)
        {
            if (!map.TryGetValue(text, out var letter))
            {
                EngineConsole.Info(Environment.StackTrace);
                return Selected.NothingChosen;
            }

            built.Append(letter);
        }

        return built.ToString();
    }
}
