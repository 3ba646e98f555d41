namespace Kavro.Host.Script;

/// <summary>The directives a script may use, by name.</summary>
public sealed class DirectiveTable
{
    private readonly Dictionary<string, Directive> _directives = new(StringComparer.Ordinal);

    public static DirectiveTable CreateDefault()
    {
        var table = new DirectiveTable();
        CoreDirectives.AddTo(table);
        InputDirectives.AddTo(table);
        DeviceDirectives.AddTo(table);
        return table;
    }

    public IEnumerable<Directive> All => _directives.Values.OrderBy(d => d.Name, StringComparer.Ordinal);

    public void Add(Directive directive) => _directives[directive.Name] = directive;

    public bool TryGet(string name, out Directive directive) => _directives.TryGetValue(name, out directive!);

    /// <summary>
    /// The first bad line of <paramref name="lines"/> as "line N: reason", or none when every line
    /// passes. The line's words are quoted with what is not text escaped: an escape sequence in a
    /// script must not reach the terminal that shows the refusal.
    /// </summary>
    public string? CheckAll(IEnumerable<ScriptLine> lines)
    {
        foreach (var line in lines)
        {
            if (Check(line) is { } problem)
            {
                return $"line {line.Number}: {TextForLog.Printable(problem)}";
            }
        }

        return null;
    }

    /// <summary>Checks a line: the directive exists, its argument count fits, its own check passes.</summary>
    public string? Check(ScriptLine line)
    {
        if (!TryGet(line.Directive, out var d))
        {
            return $"unknown directive '{line.Directive}'";
        }

        if (line.ArgumentCount < d.MinArguments || line.ArgumentCount > d.MaxArguments)
        {
            return $"usage: {d.Usage}";
        }

        return d.Check(line);
    }
}
