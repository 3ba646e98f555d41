using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

public class EngineLogTests
{
    public static TheoryData<LogKind, bool> Kinds => new()
    {
        { LogKind.Log, false },
        { LogKind.Warning, false },
        { LogKind.Error, true },
        { LogKind.Exception, true },
    };

    /// <summary>
    /// Each line reaches every event that takes its kind: the stack of the logging caller (its own
    /// frame first) to the listeners of stacks, none to the listeners of lines, and errors and
    /// exceptions alone to the listeners of problems.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_listener_gets_the_lines_and_stacks_it_listens_for(LogKind kind, bool isProblem)
    {
        var log = new EngineLog();
        var messages = new List<(string Message, string Stack, LogKind Kind)>();
        var lines = new List<(string Message, LogKind Kind)>();
        var problems = new List<(string Message, string Stack, LogKind Kind)>();
        log.MessageLogged += (m, s, k) => messages.Add((m, s, k));
        log.LineLogged += (m, k) => lines.Add((m, k));
        log.ProblemLogged += (m, s, k) => problems.Add((m, s, k));

        var message = LogFromHere(log, kind);

        var line = Assert.Single(lines);
        Assert.Equal((message, kind), line);
        var full = Assert.Single(messages);
        Assert.Equal((message, kind), (full.Message, full.Kind));
        Assert.StartsWith($"at {typeof(EngineLogTests).FullName}.{nameof(LogFromHere)}", full.Stack.TrimStart());
        if (isProblem)
        {
            Assert.Equal(full, Assert.Single(problems));
        }
        else
        {
            Assert.Empty(problems);
        }
    }

    /// <summary>
    /// A line reaches every listener (the log file, the console) with what is not text escaped: a
    /// name cut short in a database carries its NUL, an outside text an escape sequence.
    /// </summary>
    [Theory]
    [InlineData("meridian L\0 names no object", "meridian L\\0 names no object")]
    [InlineData("\u001B[31mred\u001B[0m", "\\x1B[31mred\\x1B[0m")]
    [InlineData("two lines\n\tand a tab stay", "two lines\n\tand a tab stay")]
    public void Every_listener_gets_the_line_with_what_is_not_text_escaped(string logged, string heard)
    {
        var log = new EngineLog();
        var lines = new List<string>();
        var messages = new List<string>();
        log.LineLogged += (m, _) => lines.Add(m);
        log.MessageLogged += (m, _, _) => messages.Add(m);

        log.Warning(logged);
        log.Exception(new InvalidDataException(logged));

        Assert.Equal([heard, "InvalidDataException: " + heard], lines);
        Assert.Equal(lines, messages);
    }

    [Fact]
    public void Errors_carry_the_callers_stack_to_a_problem_listener_alone()
    {
        var log = new EngineLog();
        var problems = new List<string>();
        log.ProblemLogged += (_, s, _) => problems.Add(s);

        LogFromHere(log, LogKind.Error);
        LogFromHere(log, LogKind.Log);

        Assert.StartsWith($"at {typeof(EngineLogTests).FullName}.{nameof(LogFromHere)}", Assert.Single(problems).TrimStart());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string LogFromHere(EngineLog log, LogKind kind)
    {
        var message = "a line of kind " + kind;
        switch (kind)
        {
            case LogKind.Log:
                log.Info(message);
                break;
            case LogKind.Warning:
                log.Warning(message);
                break;
            case LogKind.Error:
                log.Error(message);
                break;
            default:
                try
                {
                    throw new InvalidOperationException(message);
                }
                catch (InvalidOperationException ex)
                {
                    log.Exception(ex);
                    return "InvalidOperationException: " + message;
                }
        }

        return message;
    }
}
