using System.Globalization;
using System.Xml;

namespace Kavro.Exam;

/// <summary>One bank of a bank list: the name shown, the line under it, and its file's name without ".xml".</summary>
public sealed record BankListEntry(string BankName, string Tips, string FileName);

/// <summary>
/// Reading the bank files: the bank list's banks, a bank document's libraries and their questions.
/// A library is found by comparing its name attribute, never by a query text with the name inside,
/// so any name (one with an apostrophe, from the class service) finds its own library.
/// </summary>
public static class BankXml
{
    public const string XmlSuffix = ".xml";

    /// <summary>
    /// The banks of a bank list: every child element of the first "banks" element, with the texts of
    /// its children bankName, tips and fileName (empty when missing); a fileName ending in ".xml" loses
    /// that ending.
    /// </summary>
    public static List<BankListEntry> BankList(XmlDocument list)
    {
        var entries = new List<BankListEntry>();
        if (list.SelectSingleNode("//banks") is not XmlElement banks)
        {
            return entries;
        }

        foreach (var bank in banks.ChildNodes.OfType<XmlElement>())
        {
            var file = Text(bank, "fileName");
            if (file.EndsWith(XmlSuffix, StringComparison.Ordinal))
            {
                file = file[..^XmlSuffix.Length];
            }

            entries.Add(new BankListEntry(Text(bank, "bankName"), Text(bank, "tips"), file));
        }

        return entries;
    }

    /// <summary>Every library of a bank document, in document order.</summary>
    public static List<XmlElement> Libraries(XmlDocument bank) => [.. bank.SelectNodes("//library")!.OfType<XmlElement>()];

    /// <summary>The first library whose name is <paramref name="name"/>, or none.</summary>
    public static XmlElement? LibraryNamed(XmlDocument bank, string? name) =>
        Libraries(bank).FirstOrDefault(library => library.HasAttribute("name") && library.GetAttribute("name") == name);

    /// <summary>The questions of a library: its Question children, in document order.</summary>
    public static List<XmlElement> Questions(XmlElement library) =>
        [.. library.ChildNodes.OfType<XmlElement>().Where(child => child.Name == "Question")];

    /// <summary>Whether the question may be drawn: its grade is a number no greater than <paramref name="maxGrade"/>.</summary>
    public static bool IsDrawable(XmlElement question, float maxGrade) =>
        question.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == "grade") is { } grade
        && float.TryParse(grade.InnerText, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && value <= maxGrade;

    /// <summary>Whether the question has a stem element.</summary>
    public static bool HasStem(XmlElement question) => question.ChildNodes.OfType<XmlElement>().Any(c => c.Name == "q");

    private static string Text(XmlElement parent, string child) =>
        parent.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == child)?.InnerText ?? string.Empty;
}
