using System.Numerics;
using static Kavro.Host.Script.ArgumentParsing;

namespace Kavro.Host.Script;

/// <summary>
/// Directives that act as the device's sensors: "arplane X Y Z" has the AR tracker report a level
/// surface through that point of the AR view's world, as a camera pointed at a table or the floor
/// finds it. Every AR view of the open scene hears it; with none open it says so and goes on.
/// "camera FILE..." gives the device one camera whose picture shows these images in turn from now
/// on (none: the device has no camera); "camera-permission" sets what the camera permission is, or
/// what the user answers when asked. "type NAME TEXT" types TEXT into the shown input field named
/// NAME, as the user does: its text changes, then its edit ends.
/// </summary>
public static class DeviceDirectives
{
    public const string CameraName = "Camera 0";

    private static readonly IReadOnlyDictionary<string, CameraPermission> s_permissions = new Dictionary<string, CameraPermission>(StringComparer.Ordinal)
    {
        ["granted"] = CameraPermission.Granted,
        ["refused"] = CameraPermission.Refused,
        ["ask-grant"] = CameraPermission.AskGrant,
        ["ask-refuse"] = CameraPermission.AskRefuse,
    };

    public static void AddTo(DirectiveTable table)
    {
        table.Add(new Directive("type", "type NAME TEXT", 2, Directive.Unbounded, Directive.NoCheck, (ctx, line) =>
        {
            var field = SceneObject.FindComponents<InputField>()
                .FirstOrDefault(f => f.SceneObject.Name == line.Argument(0) && f.SceneObject.ActiveInHierarchy);
            if (field is null)
            {
                ctx.Console.Report($"line {line.Number}: no input field named \"{line.Argument(0)}\" is shown");
                return DirectiveOutcome.Failed;
            }

            field.ActivateInputField();
            field.Text = line.RestFrom(1);
            field.DeactivateInputField();
            ctx.Host.StepFrames(1);
            return DirectiveOutcome.Continue;
        }));

        table.Add(new Directive("camera", "camera [FILE...]", 0, Directive.Unbounded, Directive.NoCheck, (ctx, line) =>
        {
            var files = Enumerable.Range(0, line.ArgumentCount).Select(i => Path.GetFullPath(line.Argument(i))).ToList();
            if (files.FirstOrDefault(f => !File.Exists(f)) is { } missing)
            {
                ctx.Console.Report($"line {line.Number}: no picture {missing}");
                return DirectiveOutcome.Failed;
            }

            CameraPreview.ClearDevices();
            if (files.Count > 0)
            {
                CameraPreview.SetDeviceImages(CameraName, files);
            }

            return DirectiveOutcome.Continue;
        }));

        table.Add(new Directive("camera-permission", "camera-permission granted|refused|ask-grant|ask-refuse", 1, 1,
            line => s_permissions.ContainsKey(line.Argument(0)) ? null : $"'{line.Argument(0)}' is not granted, refused, ask-grant or ask-refuse",
            (_, line) =>
            {
                CameraPreview.Permission = s_permissions[line.Argument(0)];
                return DirectiveOutcome.Continue;
            }));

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
