using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// Every screen of the class client on the screens of the shared layout check, landscape and
/// portrait: no shown element over another or off the screen, every label inside its element. A
/// screen laid over the column (a dialog, the class's panel, the registration, the scan) covers what
/// is under it on purpose, so only its own elements are held apart; the message card must show whole.
/// </summary>
public sealed class MyClassScreenLayoutTests
{
    public static readonly string[] States = ["classes", "class", "scores", "join", "found", "register", "scan", "quit", "message"];

    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in ScreenLayoutCheck.Sizes)
        {
            foreach (var state in States)
            {
                data.Add(w, h, state);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task The_controls_lie_on_the_screen_and_apart(int width, int height, string state)
    {
        await using var device = await ClassDevice.StartAsync(state == "register" ? ClassServiceSample.UnknownMemberId : ClassServiceSample.MemberId, width: width, height: height);
        switch (state)
        {
            case "class" or "scores":
                device.Click(ClassServiceSample.FirstClass.ToString());
                if (state == "scores")
                {
                    device.Click(MyClassScene.ScoresName);
                    device.Settle();
                }

                break;
            case "join" or "found":
                device.Click(MyClassScene.AddClassName);
                if (state == "found")
                {
                    device.Type(MyClassScene.CodeFieldName, ClassServiceSample.JoinableCode);
                    device.Click(MyClassScene.QueryName);
                    device.Settle();
                }

                break;
            case "scan":
                CameraPreview.SetDeviceImages("Camera 0", []);
                device.Click(MyClassScene.AddClassName);
                device.Click(MyClassScene.ScanName);
                device.Scan.ShowQRCode(ClassServiceSample.JoinableCode, 200, 200);
                break;
            case "quit":
                device.Click(MyClassScene.ExitName);
                break;
            case "message":
                device.Client.Flash(ClassPanelControll.NoClassMessage);
                break;
        }

        device.Runtime.Step();
        if (Environment.GetEnvironmentVariable("EXAM_SHOTS") is { } shots)
        {
            ScreenCapture.CaptureToFile($"{shots}/myclass-{state}-{width}x{height}.png", device.Runtime);
        }

        SceneObject[] cards = state == "message" ? [device.Client.message!.Transform.Parent!.SceneObject] : [];
        var faults = ScreenLayoutCheck.Faults(device.Runtime, Covers(device), [], cards);
        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    private static bool FillsColumn(RectTransform rect) =>
        rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One && rect.OffsetMin == Vector2.Zero && rect.OffsetMax == Vector2.Zero;

    // The screens laid over the column, in the order they are drawn.
    private static List<SceneObject> Covers(ClassDevice device) =>
        [.. device.Find(MyClassScene.ColumnName)!.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { RaycastTarget: true } && FillsColumn(RectTransform.Of(o)))];
}
