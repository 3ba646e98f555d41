using System.Numerics;
using static Kavro.Host.Script.ArgumentParsing;

namespace Kavro.Host.Script;

/// <summary>
/// Directives that act as the device's sensors: "arplane X Y Z" has the AR tracker report a level
/// surface through that point of the AR view's world, as a camera pointed at a table or the floor
/// finds it. Every AR view of the open scene hears it; with none open it says so and goes on.
/// </summary>
public static class DeviceDirectives
{
    public static void AddTo(DirectiveTable table)
    {
        table.Add(new Directive("arplane", "arplane X Y Z", 3, 3, line => RequireFloats(line, 0, 3), (ctx, line) =>
        {
            var point = new Vector3(Float(line.Argument(0)), Float(line.Argument(1)), Float(line.Argument(2)));
            var views = SceneObject.FindComponents<ArView>();
            if (views.Count == 0)
            {
                ctx.Console.Report($"line {line.Number}: no AR view is open; the plane is not seen");
                return DirectiveOutcome.Continue;
            }

            foreach (var view in views)
            {
                view.FeedPlane(new ArPlane(point, Vector3.UnitY));
            }

            return DirectiveOutcome.Continue;
        }));
    }
}
