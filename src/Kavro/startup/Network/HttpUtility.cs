using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kavro.Startup;

/// <summary>Request parameters from a record's public properties.</summary>
public static class HttpUtility
{
    /// <summary>
    /// Appends name=value&amp; for every public property of the instance's class in declaration order
    /// and gives the text with the trailing "&amp;" removed. Values are percent-encoded, so a value
    /// holding "&amp;", "=", "#" or a blank stays one value; an absent value gives nothing after "=",
    /// numbers are decimal and booleans "True" or "False".
    /// </summary>
    public static string BuildParameters(object instance, StringBuilder sb)
    {
        foreach (var property in PropertiesInOrder(instance.GetType()))
        {
            sb.Append(Uri.EscapeDataString(property.Name)).Append('=')
              .Append(Uri.EscapeDataString(ValueText(property.GetValue(instance)))).Append('&');
        }

        var text = sb.ToString();
        return text.TrimEnd('&');
    }

    // Declaration order is the order of the metadata; reflection does not promise it otherwise.
    private static IEnumerable<PropertyInfo> PropertiesInOrder(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.CanRead)
            .OrderBy(p => p.MetadataToken);

    private static string ValueText(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
