using System.Globalization;
using System.Text;

namespace Kavro.Tests.Exam;

/// <summary>Small bank documents for tests: libraries of questions written as the bank format has them.</summary>
public static class TestBanks
{
    /// <summary>A question with one right option "R" + qid and three wrong ones (grade 1 unless given; a null stem writes none).</summary>
    public static string Q(string qid, string? stem = "stem", string? grade = "1", string options = "", string type = "text")
    {
        var xml = new StringBuilder("<Question qid=\"").Append(qid).Append("\">");
        if (stem is not null)
        {
            xml.Append("<q>").Append(stem).Append("</q>");
        }

        xml.Append(options.Length > 0 ? options : $"<right>R{qid}</right><error>W1</error><error>W2</error><error>W3</error>");
        if (grade is not null)
        {
            xml.Append("<grade>").Append(grade).Append("</grade>");
        }

        return xml.Append("<questionType>").Append(type).Append("</questionType></Question>").ToString();
    }

    /// <summary>Questions "1" to <paramref name="count"/> (qids with <paramref name="prefix"/>).</summary>
    public static string Many(int count, string prefix = "") =>
        string.Concat(Enumerable.Range(1, count).Select(i => Q(prefix + i.ToString(CultureInfo.InvariantCulture))));

    public static string Library(string name, string id, string questions, string attributes = "") =>
        $"<library name=\"{name}\" id=\"{id}\" {attributes}>{questions}</library>";

    public static string Document(params string[] libraries) => "<?xml version=\"1.0\" encoding=\"utf-8\"?><document name=\"d\">" + string.Concat(libraries) + "</document>";

    /// <summary>A bank list naming banks by (shown name, file name).</summary>
    public static string List(params (string Name, string File)[] banks) =>
        "<root><banks>" + string.Concat(banks.Select(b => $"<bank><bankName>{b.Name}</bankName><tips>tip of {b.Name}</tips><fileName>{b.File}</fileName></bank>")) + "</banks></root>";
}
