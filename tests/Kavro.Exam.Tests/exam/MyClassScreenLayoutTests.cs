using System.Text.Json.Nodes;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// Every screen of the class client on the screens of the shared layout check, landscape and
/// portrait: no shown element over another or off the screen, every label inside its element. A
/// screen laid over the column (a dialog, the class's panel, the registration, the scan) covers what
/// is under it on purpose, so only its own elements are held apart; what is read but not tapped (the
/// headers, the found class, the message card) must show whole.
/// </summary>
public sealed class MyClassScreenLayoutTests
{
    /// <summary>The screens; "long-" before one shows it with names and titles longer than their places.</summary>
    public static readonly string[] States = ["classes", "class", "scores", "join", "found", "register", "scan", "quit", "message", "no-classes", "long-classes", "long-class", "long-scores", "long-found"];

    public static TheoryData<string, int, int> Screens() => ScreenLayoutCheck.Cases(States);

    [Theory]
    [MemberData(nameof(Screens))]
    public async Task The_controls_lie_on_the_screen_and_apart(string state, int width, int height)
    {
        var screen = state.StartsWith("long-", StringComparison.Ordinal) ? state[5..] : state;
        await using var device = await ClassDevice.StartAsync(
            screen is "register" or "no-classes" ? ClassServiceSample.UnknownMemberId : ClassServiceSample.MemberId, screen == state ? null : LongTexts, width: width, height: height);
        switch (screen)
        {
            case "class" or "scores":
                device.Click(ClassServiceSample.FirstClass.ToString());
                if (screen == "scores")
                {
                    device.Click(MyClassScene.ScoresName);
                    device.Settle();
                }

                break;
            case "join" or "found":
                device.Click(MyClassScene.AddClassName);
                if (screen == "found")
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
            case "no-classes":
                Register(device);
                break;
        }

        device.Step();
        if (Environment.GetEnvironmentVariable("EXAM_SHOTS") is { } shots)
        {
            ScreenCapture.CaptureToFile($"{shots}/myclass-{state}-{width}x{height}.png", device.Runtime);
        }

        // The headers, the found class and the message card are read, not tapped, and must show whole too.
        List<SceneObject> cards = [.. Shown(device, "Header"), .. Shown(device, MyClassScene.ShowClassPanelName)];
        if (screen == "message")
        {
            cards.Add(device.Client.message!.Transform.Parent!.SceneObject);
        }

        if (screen == "no-classes")
        {
            cards.Add(device.Client.noClassNote!);
        }

        // The message flashes over the list on purpose (it takes no pointer): a card over the view, not beside it.
        var covers = Covers(device);
        if (screen == "message")
        {
            covers.Add(device.Client.messagePanel!);
        }

        var faults = ScreenLayoutCheck.Faults(device.Runtime, covers, [], cards);
        faults.AddRange(ScreenLayoutCheck.WordFaults(device.Runtime));

        // A dialog dims the whole screen, the margins beside the column too.
        var whole = new Rect(0, 0, width, height);
        faults.AddRange(covers.Where(c => c.GetComponent<Image>() is { } dim && dim.Color == new Color(0, 0, 0, 0.55f) && !ScreenLayoutCheck.Within(whole, RectTransform.Of(c).ScreenRect))
            .Select(c => $"the dialog {c.Name} [{RectTransform.Of(c).ScreenRect}] dims only part of the screen"));

        // Each field of the registration stands beside its label, not across the column from it.
        foreach (var (key, _) in screen == "register" ? MyClassScene.RegisterFields : [])
        {
            var (label, field) = (RectTransform.Of(device.Find(key + "Label")!).ScreenRect, RectTransform.Of(device.Find(key)!).ScreenRect);
            if (field.X - label.XMax > label.Height)
            {
                faults.Add($"the field {key} [{field}] stands {field.X - label.XMax:F0} px from its label [{label}]");
            }
        }

        faults.AddRange(Shown(device, "Header").SelectMany(CrowdedTitle));
        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    // Upright the column is the screen's width; on its side it takes most of it, a long phone's too,
    // and the sample's two classes stand side by side.
    [Theory]
    [InlineData(720, 1280, 1)]
    [InlineData(1080, 1920, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(2400, 1080, 2)]
    [InlineData(2048, 1536, 2)]
    public async Task A_wide_screen_shows_the_classes_side_by_side_over_most_of_it(int width, int height, int columns)
    {
        await using var device = await ClassDevice.StartAsync(ClassServiceSample.MemberId, width: width, height: height);
        device.Step();
        Canvas.ForceUpdateCanvases();

        var cards = device.Client.parentTransForm!.Children.Select(c => c.SceneObject).Where(o => o.ActiveInHierarchy).Select(o => RectTransform.Of(o).ScreenRect).ToList();
        var page = RectTransform.Of(device.Find(MyClassScene.ColumnName)!).ScreenRect;
        Assert.Equal(columns, cards.Select(r => MathF.Round(r.X)).Distinct().Count());
        Assert.True(page.Width >= width * 2 / 3f, $"the column is {page.Width:F0} of {width} px");
        Assert.Empty(ScreenLayoutCheck.PaleBandFaults(ScreenCapture.CaptureFrame(device.Runtime), page));
    }

    // A header's title keeps a clear gap (a fifth of the bar's height) to the buttons beside it.
    private static IEnumerable<string> CrowdedTitle(SceneObject header)
    {
        var bar = RectTransform.Of(header).ScreenRect;
        var ink = ScreenLayoutCheck.InkRect(header.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!);
        foreach (var button in header.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled))
        {
            var r = button.RectTransform.ScreenRect;
            var gap = r.X >= ink.Center.X ? r.X - ink.XMax : ink.X - r.XMax;
            if (gap < bar.Height / 5)
            {
                yield return $"the header's title lies {gap:F0} px from {button.Name}";
            }
        }
    }

    private static IEnumerable<SceneObject> Shown(ClassDevice device, string name) =>
        SceneObject.FindComponents<RectTransform>().Select(r => r.SceneObject).Where(o => o.Name == name && o.ActiveInHierarchy);

    // Every class, teacher and paper named at length.
    private static void LongTexts(JsonObject data)
    {
        foreach (var c in data["classes"]!.AsArray())
        {
            c!["name"] = "系统解剖学与局部解剖学二〇二六级临床医学专业" + c["name"]!.GetValue<string>();
            c["teaName"] = "欧阳明远教授与解剖学教研室全体老师";
        }

        foreach (var paper in data["papers"]!["101"]!.AsArray())
        {
            paper!["testpaperName"] = "第一学期期中考试运动系统与内脏学综合测验" + paper["testpaperName"]!.GetValue<string>();
        }

        foreach (var score in data["scores"]![ClassServiceSample.StudentId]!["101"]!.AsArray())
        {
            score!["name"] = "第一学期期中考试运动系统与内脏学综合测验" + score["name"]!.GetValue<string>();
        }
    }

    private static bool FillsColumn(RectTransform rect) =>
        rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.One && rect.OffsetMin == Vector2.Zero && rect.OffsetMax == Vector2.Zero;

    // The screens laid over the column (in it, or dim covers over the whole frame it stands in), in the order they are drawn.
    private static List<SceneObject> Covers(ClassDevice device)
    {
        var column = device.Find(MyClassScene.ColumnName)!.Transform;
        return [.. column.Children.Concat(column.Parent!.Children).Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { RaycastTarget: true } && FillsColumn(RectTransform.Of(o)))];
    }

    // The member the service does not know registers, and the list comes back without a class.
    private static void Register(ClassDevice device)
    {
        device.Type("name", "张伟");
        device.Type("no", "2023099");
        device.Type("gender", "男");
        device.Click(MyClassScene.RegisterName);
        device.Settle();
    }
}
