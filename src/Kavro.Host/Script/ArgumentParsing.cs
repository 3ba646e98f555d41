using System.Globalization;

namespace Kavro.Host.Script;

/// <summary>Number arguments of directives, always in the invariant culture.</summary>
public static class ArgumentParsing
{
    public static bool IsInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    public static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>A finite number: NaN, the infinities and numbers beyond a float are not positions or distances.</summary>
    public static bool IsFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value);

    public static float Float(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>An error text when an argument at <paramref name="from"/>.. is not a number, else null.</summary>
    public static string? RequireFloats(ScriptLine line, int from, int count)
    {
        for (var i = from; i < Math.Min(line.ArgumentCount, from + count); i++)
        {
            if (!IsFloat(line.Argument(i)))
            {
                return $"'{line.Argument(i)}' is not a number";
            }
        }

        return null;
    }
}
