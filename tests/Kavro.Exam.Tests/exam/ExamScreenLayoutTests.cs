using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// Every screen of the question bank on the screens of the shared layout check, landscape and
/// portrait, with the sample's texts and with names, stems and options longer than their places: no
/// shown element over another or off the screen, every label inside its element. An open dialog
/// covers the screen under it on purpose, so only its own elements are held apart from each other;
/// what is read but not tapped (the headers, the stems, the wait card) must show whole.
/// </summary>
public sealed class ExamScreenLayoutTests
{
    public static readonly string[] States = ["banks", "quit", "start", "exit", "question", "answered", "abandon", "buttons", "class", "back-class", "wait", "model", "end", "end-back", "end-long", "long", "long-banks", "long-start"];

    /// <summary>The shared screens, and the long phone upright, as the bank turns it (its column taller than a phone's).</summary>
    public static TheoryData<string, int, int> Screens()
    {
        var cases = ScreenLayoutCheck.Cases(States);
        foreach (var state in States)
        {
            cases.Add(state, 1080, 2400);
        }

        return cases;
    }

    // Where the column stops short of the screen's sides, what lies beside it is drawn as the page is.
    [Theory]
    [InlineData(2048, 1536)]
    [InlineData(1536, 2048)]
    [InlineData(2400, 1080)]
    public void The_screen_beside_the_bank_list_is_drawn_as_its_page(int width, int height)
    {
        using var device = new ExamDevice(d => d.UnpackSample(), width, height);
        Act(device, "banks");
        Canvas.ForceUpdateCanvases();
        var page = RectTransform.Of(SceneObject.Find(ExamScene.ColumnName)!).ScreenRect;
        var frame = ScreenCapture.CaptureFrame(device.Runtime);
        Assert.Empty(ScreenLayoutCheck.PaleBandFaults(frame, page));

        // The header reads as one bar across the screen.
        var header = RectTransform.Of(SceneObject.FindComponents<RectTransform>().Select(r => r.SceneObject).First(o => o.Name == "Header" && o.ActiveInHierarchy)).ScreenRect;
        Assert.Empty(ScreenLayoutCheck.PaleBandFaults(frame, header));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_controls_lie_on_the_screen_and_apart(string state, int width, int height)
    {
        // Eight terms of four characters, two blocks of option buttons: each term must keep to its line.
        var buttons = string.Concat(new[] { "运动系统", "消化系统", "呼吸系统", "泌尿系统", "生殖系统", "脉管系统", "感觉器官", "缺图提示" }.Select((o, i) => i == 0 ? $"<right>{o}</right>" : $"<error>{o}</error>"));
        using var device = new ExamDevice(d =>
        {
            if (state is "class" or "back-class")
            {
                GlobalVariable.practiceState = PracticeState.errors;
                BankScriControl.selectClassId = "5";
                d.Harness.WriteFile("classId_5_Error_QAXML.xml", Document(
                    Library("期中测验", "p1", Many(3), "startTime=\"2026-12-01 08:00:00.0\" closeTime=\"2026-12-31 20:00:00.0\"")));
                return;
            }

            d.UnpackSample();
            if (state is "long-banks" or "long-start")
            {
                // A bank and a chapter named at length, the bank's note too.
                d.WritePackageFile(ExamSample.BankFolder + ExamSample.AppId + ".xml", "<root><banks><bank><bankName>系统解剖学与局部解剖学综合题库二〇二六版</bankName>"
                    + "<tips>运动系统、内脏学、脉管系统、感觉器与神经系统的全部章节</tips><fileName>long</fileName></bank></banks></root>");
                d.WritePackageFile(ExamSample.BankFolder + "long.xml", Document(Library("第一章 运动系统之骨学、关节学与肌学的全部内容", "1", Many(3))));
                return;
            }

            d.WritePackageFile(ExamSample.BankFolder + "media.xml", Document(Library("L", "1", Q("p", "看图选择", options: buttons, type: "picture"))));
            if (state == "model")
            {
                ExamStructures.Load();
                d.WritePackageFile(ExamSample.BankFolder + "media.xml", Document(Library("L", "1",
                    "<Question qid=\"m\"><q>闪烁的结构是？</q><right>结构零</right><error>结构一</error><grade>1</grade><questionType>model</questionType>"
                    + "<modelName nounNo=\"\">m</modelName><highLightName>{\"keys\":[\"s0\",\"s1\"],\"values\":[true,false]}</highLightName></Question>")));
            }
            else if (state == "long")
            {
                // A stem of several lines and options longer than their rows.
                d.WritePackageFile(ExamSample.BankFolder + "media.xml", Document(Library("L", "1", Q("t", string.Concat(Enumerable.Repeat("下列关于人体骨骼与肌肉结构的描述中，", 5)) + "正确的是？",
                    options: "<right>覆盖全身表面并具有保护作用的皮肤</right><error>连接骨与骨之间的致密结缔组织以及包绕关节的关节囊和滑膜</error><error>股骨</error>"))));
            }
            else if (state == "end-long")
            {
                // Right answers that together run longer than a row of the result list.
                d.WritePackageFile(ExamSample.BankFolder + "media.xml", Document(Library("L", "1", Q("l", "哪些属于结缔组织？",
                    options: "<right>覆盖全身表面并具有保护作用的皮肤</right><right>连接骨与骨之间的致密结缔组织</right><error>神经</error>"))));
            }
        }, width, height);

        Act(device, state);
        if (Environment.GetEnvironmentVariable("EXAM_SHOTS") is { } shots)
        {
            ScreenCapture.CaptureToFile($"{shots}/{state}-{width}x{height}.png", device.Runtime);
        }

        // The headers, the wait card and a question's stems are read, not tapped, and must show whole too.
        List<SceneObject> cards = [.. SceneObject.FindComponents<RectTransform>().Select(r => r.SceneObject).Where(o => o.Name == "Header" && o.ActiveInHierarchy)];
        if (state == "wait")
        {
            cards.Add(device.Start.startWaitText!.Transform.Parent!.SceneObject);
        }

        if (ScenceData.currentState == ScenceState.exam)
        {
            cards.AddRange(new[] { device.Player.questionText!, device.Player.questionTextBig! }.Select(t => t.SceneObject).Where(o => o.ActiveInHierarchy));
        }

        var faults = ScreenLayoutCheck.Faults(device.Runtime, OpenDialogs(device), [], cards);

        faults.AddRange(WideScreenFaults(device, state));

        // A dialog dims the whole screen, the margins beside the column too.
        var screen = new Rect(0, 0, width, height);
        faults.AddRange(OpenDialogs(device).Where(d => !ScreenLayoutCheck.Within(screen, RectTransform.Of(d).ScreenRect)).Select(d => $"the dialog {d.Name} [{RectTransform.Of(d).ScreenRect}] dims only part of the screen"));
        faults.AddRange(ScreenLayoutCheck.WordFaults(device.Runtime));
        faults.AddRange(RingLabelFaults(device));
        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    private static void Act(ExamDevice device, string state)
    {
        switch (state)
        {
            case "quit":
                device.Click(ExamScene.BankExitName);
                break;
            case "long-start":
                device.Click("long");
                break;
            case "start" or "exit" or "question" or "answered" or "abandon" or "wait":
                device.Click(ExamSample.FirstBank);
                if (state == "exit")
                {
                    device.Click(ExamStartKit.StartExitName);
                }
                else if (state == "wait")
                {
                    device.Start.requestFailed(StartPanel.NoQuestionsMessage);
                }
                else if (state != "start")
                {
                    device.Click(ExamStartKit.TimeSwitchName);
                    device.Click(ExamStartKit.StartButtonName);
                    device.Step(2);
                }

                break;
            case "end" or "end-back":
                device.Click(ExamSample.FirstBank);
                device.Click(ExamStartKit.StartButtonName);
                device.Step(2);
                device.Player.StartRoutine(device.Player.EnterEndPanel());
                if (state == "end-back")
                {
                    device.Click(ExamEndKit.BackName);
                }

                break;
            case "buttons" or "model" or "end-long" or "long":
                device.Start.initSoundAndTimeButton();
                GlobalVariable.bankName = "media";
                device.Start.changeBankName();
                device.Click(ExamStartKit.StartButtonName);
                device.Step(2);
                if (state == "end-long")
                {
                    device.Player.StartRoutine(device.Player.EnterEndPanel());
                }

                break;
            case "back-class":
                device.Click(ExamStartKit.StartExitName);
                break;
        }

        if (state == "answered")
        {
            device.Choose(device.Options[0]);
        }
        else if (state == "abandon")
        {
            device.Click(ExamPlayerKit.ResetButtonName);
        }

        device.Step();
    }

    // The score travels along the ring as it fills: at every point of its way it keeps off the ring and its track.
    private static IEnumerable<string> RingLabelFaults(ExamDevice device)
    {
        if (device.Player.endPanelControl is not { textMove: { } label, imageScore: { } ring } end || !label.IsActiveAndEnabled)
        {
            return [];
        }

        var shapes = new[] { ring, ring.Transform.Parent!.Find("RingTrack")!.SceneObject.GetComponent<Image>()! };
        var faults = new List<string>();
        for (var step = 0; step <= 8 && faults.Count == 0; step++)
        {
            // Where the ring's animation puts it at this share of the ring: turned clockwise about the ring's centre.
            var (centre, turn) = (ring.Transform.LocalPosition, Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, step / 8f * 2 * MathF.PI));
            label.Transform.LocalPosition = centre + Vector3.Transform(end.initTextPos - centre, turn);
            faults.AddRange(ScreenLayoutCheck.LabelOnShapeFaults([label], shapes));
        }

        return faults;
    }

    // The dialogs open over the column (dim covers), in the order they are drawn.
    // What a column wider or taller than a phone's must not leave: the count entries at a phone's
    // widths, short of the card's end; a text question's options farther above the buttons than on a phone.
    private static IEnumerable<string> WideScreenFaults(ExamDevice device, string state)
    {
        Canvas.ForceUpdateCanvases();
        if (state == "start" && device.Find("Settings") is { } settings && device.Find("Count" + StartPanel.MaxEntry) is { } max)
        {
            var (card, last) = (RectTransform.Of(settings).ScreenRect, RectTransform.Of(max).ScreenRect);
            if (card.XMax - last.XMax > card.Width / 10)
            {
                yield return $"the count entries end at {last.XMax:F0}, short of the card's end {card.XMax:F0}";
            }
        }

        if (device.Player.scrollView is { ActiveInHierarchy: true } options && device.Find(ExamPlayerKit.NextButtonName) is { } next)
        {
            // In column units: no more than a phone's column leaves below as many rows.
            var rows = options.GetComponent<ScrollRect>()!.Content!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => RectTransform.Of(o).ScreenRect).ToList();
            var view = RectTransform.Of(options);
            var units = view.Height / view.ScreenRect.Height;
            var gap = (rows.Min(r => r.Y) - view.ScreenRect.Y) * units;
            var onPhone = Math.Max(0, ExamPlayerKit.OptionsPhoneView - (rows.Count * ExamPlayerKit.RowPitch)) + ExamPlayerKit.RowPitch - ExamPlayerKit.RowHeight;
            if (gap > onPhone + 1)
            {
                yield return $"the options leave {gap:F0} units empty above the buttons, a phone {onPhone:F0}";
            }
        }
    }

    // The dim covers shown over the column (in it, or over the whole frame it stands in), in the order they are drawn.
    private static List<SceneObject> OpenDialogs(ExamDevice device)
    {
        var column = device.Find(ExamScene.ColumnName)!.Transform;
        return [.. column.Children.Concat(column.Parent!.Children).Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { } image && image.Color == new Color(0, 0, 0, 0.55f))];
    }
}
