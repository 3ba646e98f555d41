using System.Text.Json;
using System.Text.Json.Nodes;
using static Kavro.Host.Script.ArgumentParsing;

namespace Kavro.Host.Script;

/// <summary>The host's own directives: messages to the bridge and the stepping of frames.</summary>
public static class CoreDirectives
{
    public const int DefaultWaitFrames = 600;

    public static void AddTo(DirectiveTable table)
    {
        table.Add(new Directive("send", "send NAME [DATA]", 1, Directive.Unbounded, Directive.NoCheck, (ctx, line) =>
        {
            ctx.Host.Device.SendCommand(line.Argument(0), line.RestFrom(1));
            return DirectiveOutcome.Continue;
        }));

        table.Add(new Directive("raw", "raw TEXT", 1, Directive.Unbounded, Directive.NoCheck, (ctx, line) =>
        {
            ctx.Host.Device.SendRaw(line.RestFrom(0));
            return DirectiveOutcome.Continue;
        }));

        table.Add(new Directive("answer", "answer ID [DATA]", 1, Directive.Unbounded,
            line => IsInt(line.Argument(0)) ? null : $"'{line.Argument(0)}' is not a message id",
            (ctx, line) =>
            {
                var data = line.ArgumentCount > 1 ? ParseData(line.RestFrom(1)) : null;
                ctx.Host.Device.Answer(Int(line.Argument(0)), line.ArgumentCount > 1, data);
                return DirectiveOutcome.Continue;
            }));

        table.Add(new Directive("frames", "frames N", 1, 1,
            line => IsInt(line.Argument(0)) && Int(line.Argument(0)) >= 0 ? null : $"'{line.Argument(0)}' is not a frame count",
            (ctx, line) =>
            {
                ctx.Host.StepFrames(Int(line.Argument(0)));
                return DirectiveOutcome.Continue;
            }));

        table.Add(new Directive("wait", "wait NAME [MAXFRAMES]", 1, 2, WaitCheck,
            (ctx, line) =>
            {
                var max = WaitBound(line);
                if (ctx.Host.Device.TryWaitFor(line.Argument(0), max) is not null)
                {
                    return DirectiveOutcome.Continue;
                }

                ctx.Console.Report($"line {line.Number}: no \"{line.Argument(0)}\" within {max} frames");
                return DirectiveOutcome.WaitRanOut;
            }));

        table.Add(new Directive("quit", "quit", 0, 0, Directive.NoCheck, (ctx, _) =>
        {
            ctx.Host.Device.DeliverHeld();
            ctx.Runtime.Quit();
            return DirectiveOutcome.Quit;
        }));
    }

    /// <summary>The check of a wait's line, "NAME [MAXFRAMES]": the bound, when given, is a frame count.</summary>
    public static string? WaitCheck(ScriptLine line) =>
        line.ArgumentCount < 2 || (IsInt(line.Argument(1)) && Int(line.Argument(1)) >= 0) ? null : $"'{line.Argument(1)}' is not a frame count";

    /// <summary>The frames a wait's line (checked by <see cref="WaitCheck"/>) waits at most.</summary>
    public static int WaitBound(ScriptLine line) => line.ArgumentCount > 1 ? Int(line.Argument(1)) : DefaultWaitFrames;

    // An answer's data is any JSON value; a bare word, or anything the strict reader refuses, is taken as a text.
    private static JsonNode? ParseData(string text)
    {
        try
        {
            return StrictJson.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }
}
