namespace Kavro.Host.Script;

/// <summary>What a directive works with while a script runs.</summary>
public sealed class ScriptContext(HostStandIn host, TextWriter output, TextWriter error)
{
    public HostStandIn Host { get; } = host;

    public Runtime Runtime => Host.Runtime;

    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;
}
