using Kavro.Samples.Exam;

namespace Kavro.Tests.Exam;

/// <summary>
/// Every screen of the class client, upright on two phones and turned on its side: the controls it
/// shows lie on the screen and none lies over another. A screen laid over the column (a dialog, the
/// class's panel, the registration, the scan) covers what is under it, so only its own controls count.
/// </summary>
public sealed class MyClassScreenLayoutTests
{
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (720, 1280), (1080, 1920), (1280, 720), (1080, 2400) })
        {
            foreach (var state in new[] { "classes", "class", "scores", "join", "found", "register", "scan", "quit", "message" })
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

        var controls = state == "message"
            ? [(device.Client.message!.SceneObject, device.Client.message.Transform.Parent!.GetComponent<RectTransform>()!.ScreenRect)]
            : Controls(device);
        ScreenChecks.OnScreenAndApart(controls, width, height, state);
    }

    private static bool Covers(RectTransform rect) =>
        rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One && rect.OffsetMin == Vector2.Zero && rect.OffsetMax == Vector2.Zero;

    // The shown controls that take the pointer, where it can reach them, within the screen laid over the column last.
    private static List<(SceneObject Obj, Rect Rect)> Controls(ClassDevice device)
    {
        Canvas.ForceUpdateCanvases();
        var column = device.Find(MyClassScene.ColumnName)!.Transform;
        var cover = column.Children.Select(c => c.SceneObject)
            .LastOrDefault(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { RaycastTarget: true } && Covers(RectTransform.Of(o)));
        return ScreenChecks.Controls(cover?.Transform ?? column);
    }
}
