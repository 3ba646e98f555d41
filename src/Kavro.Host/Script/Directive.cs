namespace Kavro.Host.Script;

/// <summary>
/// One script directive: its argument counts, a check run on every line before the script starts
/// (so a bad line stops the run before anything happens), and what it does.
/// </summary>
public sealed record Directive(
    string Name,
    string Usage,
    int MinArguments,
    int MaxArguments,
    Func<ScriptLine, string?> Check,
    Func<ScriptContext, ScriptLine, DirectiveOutcome> Run)
{
    public const int Unbounded = int.MaxValue;

    public static string? NoCheck(ScriptLine line) => null;
}

public enum DirectiveOutcome
{
    Continue,
    Quit,
    WaitRanOut,

    /// <summary>The line could not do its work (the reason is printed); the run stops with exit 2.</summary>
    Failed,
}
