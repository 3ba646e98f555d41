using Kavro.Host.Terminal;

namespace Kavro.Host.Script;

/// <summary>What a directive works with while a script runs.</summary>
public sealed class ScriptContext(HostStandIn host, TextWriter output, ConsoleLog console)
{
    public HostStandIn Host { get; } = host;

    public Runtime Runtime => Host.Runtime;

    public TextWriter Output { get; } = output;

    /// <summary>Standard error: the command's own lines and messages go here, beside the log.</summary>
    public ConsoleLog Console { get; } = console;
}
