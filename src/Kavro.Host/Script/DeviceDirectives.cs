using System.Numerics;
using static Kavro.Host.Script.ArgumentParsing;

namespace Kavro.Host.Script;

/// <summary>
/// Directives that act as the device's sensors: "arplane X Y Z" has the AR tracker report a level
/// surface through that point of the AR view's world, as a camera pointed at a table or the floor
/// finds it. Every AR view of the open scene hears it; with none open it says so and goes on.
/// "camera FILE..." gives the device one camera whose picture shows these images in turn from now
/// on (none: the device has no camera), each a file or an http(s) address fetched as the line runs; "camera-permission" sets what the camera permission is, or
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

    /// <summary>The most a picture fetched for the camera may weigh.</summary>
    public const int MaxPictureBytes = 16 * 1024 * 1024;

    /// <summary>How long the fetch of a picture for the camera may take.</summary>
    public static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient s_pictures = new() { Timeout = PictureTimeout, MaxResponseContentBufferSize = MaxPictureBytes };

    private static bool IsAddress(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // A PNG or JPEG from the address, or why there is none.
    private static string? FetchPicture(string address, out byte[] bytes)
    {
        bytes = [];
        try
        {
            using var answer = s_pictures.GetAsync(address).GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
            {
                return $"the server answered {(int)answer.StatusCode} {answer.ReasonPhrase}";
            }

            bytes = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return ex is TaskCanceledException ? $"no answer within {PictureTimeout.TotalSeconds:0} s" : ex.Message;
        }

        return Texture.FromBytes(bytes) is null ? "what it sent is no PNG or JPEG picture" : null;
    }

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

        table.Add(new Directive("camera", "camera [FILE|URL...]", 0, Directive.Unbounded, Directive.NoCheck, (ctx, line) =>
        {
            var sources = Enumerable.Range(0, line.ArgumentCount).Select(i => line.Argument(i)).ToList();
            var files = sources.Where(s => !IsAddress(s)).Select(Path.GetFullPath).ToList();
            if (files.FirstOrDefault(f => !DeviceFiles.IsFile(f)) is { } missing)
            {
                ctx.Console.Report($"line {line.Number}: no picture {missing}");
                return DirectiveOutcome.Failed;
            }

            // Fetched once, as the line runs: the camera then shows what the server showed then.
            var fetched = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var address in sources.Where(IsAddress).Distinct(StringComparer.Ordinal))
            {
                if (FetchPicture(address, out var bytes) is { } problem)
                {
                    ctx.Console.Report($"line {line.Number}: cannot fetch the picture {address}: {problem}");
                    return DirectiveOutcome.Failed;
                }

                fetched[address] = bytes;
            }

            CameraPreview.ClearDevices();
            foreach (var (address, bytes) in fetched)
            {
                CameraPreview.GivePicture(address, bytes);
            }

            if (sources.Count > 0)
            {
                CameraPreview.SetDeviceImages(CameraName, sources.Select(s => IsAddress(s) ? s : Path.GetFullPath(s)));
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
