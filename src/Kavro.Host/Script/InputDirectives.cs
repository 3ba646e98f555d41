using System.Numerics;
using System.Runtime.CompilerServices;
using static Kavro.Host.Script.ArgumentParsing;

namespace Kavro.Host.Script;

/// <summary>
/// Directives that act as the user: fingers, the wheel and keys go in through the engine's
/// scripted input and the frames they take are stepped at once ("click" taps the middle of an
/// interface object found by its name, "tap-on" a scene object where it is seen, "drag-on" drags
/// across either); "shot" saves the frame as PNG. Screen points are pixels
/// from the bottom-left corner.
/// </summary>
public static class InputDirectives
{
    public const int DefaultGestureFrames = 10;

    private static readonly ConditionalWeakTable<Runtime, InputScript> s_scripts = new();

    public static void AddTo(DirectiveTable table)
    {
        table.Add(new Directive("tap", "tap X Y", 2, 2, line => RequireFloats(line, 0, 2), (ctx, line) =>
            Play(ctx, s => s.Tap(Point(line, 0)))));

        table.Add(new Directive("click", "click NAME", 1, 1, Directive.NoCheck, (ctx, line) =>
        {
            if (InterfaceRect(line.Argument(0)) is not { } rect)
            {
                ctx.Console.Report($"line {line.Number}: no interface object named \"{line.Argument(0)}\" is shown");
                return DirectiveOutcome.Failed;
            }

            return Play(ctx, s => s.Tap(rect.Center));
        }));

        // What a script waits on when it comes after a transfer: the frames that takes depend on
        // the server and the machine, not on the script.
        table.Add(new Directive("wait-shown", "wait-shown NAME [MAXFRAMES]", 1, 2, CoreDirectives.WaitCheck,
            (ctx, line) =>
            {
                var max = CoreDirectives.WaitBound(line);
                if (ctx.Host.Device.TryStepUntil(() => InterfaceRect(line.Argument(0), drawn: true) is not null, max))
                {
                    return DirectiveOutcome.Continue;
                }

                ctx.Console.Report($"line {line.Number}: no interface object named \"{line.Argument(0)}\" was shown within {max} frames");
                return DirectiveOutcome.WaitRanOut;
            }));

        table.Add(new Directive("tap-on", "tap-on NAME [FX FY]", 1, 3, AimCheck, (ctx, line) =>
        {
            var aim = line.ArgumentCount == 3 ? Point(line, 1) : (Vector2?)null;
            var (point, _, whyNot) = SceneTapPoint.Find(line.Argument(0), aim);
            if (point is not { } at)
            {
                ctx.Console.Report($"line {line.Number}: {whyNot}");
                return DirectiveOutcome.Failed;
            }

            return Play(ctx, s => s.Tap(at));
        }));

        // The points are fractions of the object's rectangle on screen, so that the drag covers the
        // same part of it at every screen shape: a slider's stretch, a structure pulled its own widths away.
        table.Add(new Directive("drag-on", "drag-on NAME FX1 FY1 FX2 FY2 [FRAMES]", 5, 6, line => RequireFloats(line, 1, 4) ?? FrameCount(line, 5), (ctx, line) =>
        {
            var (name, from, to) = (line.Argument(0), Point(line, 1), Point(line, 3));
            Vector2 start;
            if (InterfaceRect(name) is { } rect)
            {
                start = rect.Min + (from * rect.Size);
            }
            else
            {
                var (point, bounds, whyNot) = SceneTapPoint.Find(name, from);
                if (point is not { } at)
                {
                    ctx.Console.Report($"line {line.Number}: no interface object named \"{name}\" is shown, and {whyNot}");
                    return DirectiveOutcome.Failed;
                }

                (start, rect) = (at, bounds);
            }

            return Play(ctx, s => s.Drag(start, start + ((to - from) * rect.Size), Frames(line, 5)));
        }));

        table.Add(new Directive("press", "press X Y", 2, 2, line => RequireFloats(line, 0, 2), (ctx, line) =>
            Play(ctx, s => s.Press(Point(line, 0)))));

        table.Add(new Directive("release", "release", 0, 0, Directive.NoCheck, (ctx, _) =>
            Play(ctx, s => s.Release())));

        table.Add(new Directive("drag", "drag X1 Y1 X2 Y2 [FRAMES]", 4, 5, line => RequireFloats(line, 0, 4) ?? FrameCount(line, 4), (ctx, line) =>
            Play(ctx, s => s.Drag(Point(line, 0), Point(line, 2), Frames(line, 4)))));

        table.Add(new Directive("pinch", "pinch X Y FROM TO [FRAMES]", 4, 5, line => RequireFloats(line, 0, 4) ?? FrameCount(line, 4), (ctx, line) =>
            Play(ctx, s => s.Pinch(Point(line, 0), Float(line.Argument(2)), Float(line.Argument(3)), Frames(line, 4)))));

        table.Add(new Directive("wheel", "wheel X Y DELTA", 3, 3, line => RequireFloats(line, 0, 3), (ctx, line) =>
            Play(ctx, s => s.Wheel(Point(line, 0), Float(line.Argument(2))))));

        table.Add(new Directive("key", "key NAME", 1, 1,
            line => KeyNamed(line.Argument(0)) is null ? $"'{line.Argument(0)}' is not a key name" : null,
            (ctx, line) => Play(ctx, s => s.Key(KeyNamed(line.Argument(0))!.Value))));

        // FILE is taken from the run's picture folder (--out), which is made when the first picture needs it.
        table.Add(new Directive("shot", "shot FILE", 1, 1, line => line.Argument(0).Any(char.IsControl) ? $"'{line.Argument(0)}' holds a control character: a picture's name cannot hold one" : null, (ctx, line) =>
        {
            var path = Path.Combine(ctx.Host.ShotFolder, line.Argument(0));
            if (HostFiles.CannotWriteFile(path) is { } cannot)
            {
                ctx.Console.Report($"line {line.Number}: cannot write {path}: {cannot}");
                return DirectiveOutcome.Failed;
            }

            try
            {
                // Through the door, its folders made: a picture replaces an earlier one whole; a FIFO
                // or a link in its place was refused above, never waited on nor replaced.
                DeviceFiles.WriteAllBytes(path, ScreenCapture.CaptureFor(path, ctx.Runtime));
                ctx.Console.Say($"shot {path}");
                return DirectiveOutcome.Continue;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ctx.Console.Report($"line {line.Number}: cannot write {path}: {TextForLog.Reason(ex, path)}");
                return DirectiveOutcome.Failed;
            }
        }));
    }

    private static DirectiveOutcome Play(ScriptContext ctx, Action<InputScript> gesture)
    {
        var script = s_scripts.GetValue(ctx.Runtime, r => new InputScript(r.Input));
        gesture(script);
        ctx.Host.StepFrames(script.QueuedFrames);
        return DirectiveOutcome.Continue;
    }

    /// <summary>
    /// The screen rectangle of the first shown interface object of that name, in pixels, where it is
    /// drawn now: an object shown since the last layout (a list just opened) is laid out first. With
    /// <paramref name="drawn"/> an object whose picture or text is switched off (an element of a
    /// lesson's page before its time) does not count.
    /// </summary>
    public static Rect? InterfaceRect(string name, bool drawn = false)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var rect in SceneObject.FindComponents<RectTransform>())
        {
            if (rect.SceneObject.Name == name && rect.SceneObject.ActiveInHierarchy && rect.GetComponentInParent<Canvas>() is not null
                && (!drawn || rect.GetComponent<Graphic>() is not { Enabled: false }))
            {
                return rect.ScreenRect;
            }
        }

        return null;
    }

    private static string? AimCheck(ScriptLine line) => line.ArgumentCount switch
    {
        1 => null,
        2 => "an aim is two fractions, FX and FY",
        _ => RequireFloats(line, 1, 2) ?? (Point(line, 1) is { X: >= 0 and <= 1, Y: >= 0 and <= 1 } ? null : "an aim is two fractions from 0 to 1"),
    };

    // Names only: Enum.TryParse would also take "5" as the fifth key or "A,B" as a combination.
    private static Key? KeyNamed(string text) =>
        Enum.GetNames<Key>().FirstOrDefault(n => n.Equals(text, StringComparison.OrdinalIgnoreCase)) is { } name ? Enum.Parse<Key>(name) : null;

    private static Vector2 Point(ScriptLine line, int at) => new(Float(line.Argument(at)), Float(line.Argument(at + 1)));

    private static int Frames(ScriptLine line, int at) => line.ArgumentCount > at ? Int(line.Argument(at)) : DefaultGestureFrames;

    /// <summary>Frames a single gesture may take: ample for a slow drag, short of a run that never ends.</summary>
    public const int MaxGestureFrames = 100_000;

    private static string? FrameCount(ScriptLine line, int at) =>
        line.ArgumentCount <= at || (IsInt(line.Argument(at)) && Int(line.Argument(at)) is > 0 and <= MaxGestureFrames)
            ? null
            : $"'{line.Argument(at)}' is not a frame count from 1 to {MaxGestureFrames}";
}
