using System.Xml;

namespace Kavro.Courseware;

/// <summary>
/// Reads a record whose members may be written as attributes of its element or as child elements
/// of the same names: lesson files come from authoring tools that have written both forms. Values
/// keep the strict forms of the other lesson records: numbers with "." only, enumeration members
/// by name only. A value that does not parse fails the whole document.
/// </summary>
internal static class XmlEitherForm
{
    /// <summary>The members of the element the reader stands on, by name (a child element over an attribute of its name); the element is consumed.</summary>
    public static Dictionary<string, string> Read(XmlReader reader, IReadOnlyCollection<string> names)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        reader.MoveToContent();
        if (reader.MoveToFirstAttribute())
        {
            do
            {
                if (names.Contains(reader.LocalName))
                {
                    values[reader.LocalName] = reader.Value;
                }
            }
            while (reader.MoveToNextAttribute());

            reader.MoveToElement();
        }

        if (reader.IsEmptyElement)
        {
            reader.Read();
            return values;
        }

        reader.ReadStartElement();
        while (reader.MoveToContent() == XmlNodeType.Element)
        {
            if (names.Contains(reader.LocalName))
            {
                var name = reader.LocalName;
                values[name] = reader.ReadElementContentAsString();
            }
            else
            {
                reader.Skip();
            }
        }

        reader.ReadEndElement();
        return values;
    }

    public static float Float(Dictionary<string, string> values, string name) =>
        values.TryGetValue(name, out var text) ? XmlConvert.ToSingle(text) : 0f;

    public static int Int(Dictionary<string, string> values, string name) =>
        values.TryGetValue(name, out var text) ? XmlConvert.ToInt32(text) : 0;

    /// <summary>The member of <typeparamref name="T"/> named exactly by the value; its first member when the value is absent.</summary>
    public static T Enum<T>(Dictionary<string, string> values, string name) where T : struct, System.Enum
    {
        if (!values.TryGetValue(name, out var text))
        {
            return default;
        }

        var trimmed = text.Trim();
        foreach (var member in System.Enum.GetNames<T>())
        {
            if (string.Equals(member, trimmed, StringComparison.Ordinal))
            {
                return System.Enum.Parse<T>(member);
            }
        }

        throw new FormatException("\"" + TextForLog.Shorten(text, 60) + "\" is not a member of " + typeof(T).Name);
    }
}
