using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kavro.Host;

/// <summary>
/// The checks the command line's values get while it is parsed, so before a command makes or
/// writes anything, each refusal naming the option or argument and what to give instead, in the
/// command's words rather than the parser's. An empty path or name (an unset variable in
/// <c>--home "$DEVICE"</c>) or one of blanks alone would otherwise stand for the current folder,
/// or fail deep inside in the framework's words.
/// </summary>
public static class CommandLineValues
{
    /// <summary>Refuses an empty or blank value of <paramref name="option"/>; <paramref name="wanted"/> says what to give ("the device's folder").</summary>
    public static Option<T> RefuseBlank<T>(this Option<T> option, string wanted)
    {
        option.Validators.Add(result => Check(result, option.Name, result.Tokens, wanted));
        return option;
    }

    /// <summary>Refuses an empty or blank value of <paramref name="argument"/>.</summary>
    public static Argument<T> RefuseBlank<T>(this Argument<T> argument, string wanted)
    {
        argument.Validators.Add(result => Check(result, argument.Name, result.Tokens, wanted));
        return argument;
    }

    /// <summary>The whole number <paramref name="name"/> gives, from <paramref name="min"/> to <paramref name="max"/>; anything else is refused.</summary>
    public static int ParseWhole(ArgumentResult result, string name, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{name} must be a whole number from {min} to {max}, not '{text}'");
        return min;
    }

    /// <summary>
    /// Why <paramref name="value"/> of <paramref name="name"/> names nothing, or none. A value with a
    /// control character in it (a line break pasted into --home) is refused too: the path would
    /// break every log line that names it, and no one means a folder so named.
    /// </summary>
    public static string? Problem(string name, string value, string wanted) =>
        value.Length == 0 ? $"{name} is empty: give {wanted}"
        : string.IsNullOrWhiteSpace(value) ? $"{name} is blank (\"{Shown(value)}\"): give {wanted}"
        : value.Any(char.IsControl) ? $"{name} holds a control character (\"{Shown(value)}\"): a path or name cannot hold one"
        : null;

    // An option given twice takes its last value, so that is the one checked.
    private static void Check(SymbolResult result, string name, IReadOnlyList<Token> tokens, string wanted)
    {
        if (tokens.Count > 0 && Problem(name, tokens[^1].Value, wanted) is { } problem)
        {
            result.AddError(problem);
        }
    }

    // The refusal stays one line whatever blanks and control characters the value holds.
    private static string Shown(string value) => string.Concat(value.Select(static c => c switch
    {
        '\t' => "\\t",
        '\r' => "\\r",
        '\n' => "\\n",
        _ when char.IsControl(c) || (char.IsWhiteSpace(c) && c != ' ') => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
        _ => c.ToString(),
    }));
}
