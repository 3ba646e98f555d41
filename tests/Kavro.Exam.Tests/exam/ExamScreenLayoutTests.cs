using Kavro.Samples.Exam;
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// Every screen of the question bank, upright on two phones and turned on its side: the controls it
/// shows lie on the screen and none lies over another (a control may hold another; while a dialog is
/// open only its own controls count, since it covers the rest on purpose).
/// </summary>
public sealed class ExamScreenLayoutTests
{
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (720, 1280), (1080, 1920), (1280, 720), (1080, 2400) })
        {
            foreach (var state in new[] { "banks", "quit", "start", "exit", "question", "answered", "abandon", "buttons", "class", "back-class", "wait", "model", "end", "end-back" })
            {
                data.Add(w, h, state);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_controls_lie_on_the_screen_and_apart(int width, int height, string state)
    {
        var buttons = string.Concat(Enumerable.Range(0, 8).Select(i => i == 0 ? "<right>选项零</right>" : $"<error>选项{i}</error>"));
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
            d.WritePackageFile(ExamSample.BankFolder + "media.xml", Document(Library("L", "1", Q("p", "看图选择", options: buttons, type: "picture"))));
            if (state == "model")
            {
                ExamStructures.Load();
                d.WritePackageFile(ExamSample.BankFolder + "media.xml", Document(Library("L", "1",
                    "<Question qid=\"m\"><q>闪烁的结构是？</q><right>结构零</right><error>结构一</error><grade>1</grade><questionType>model</questionType>"
                    + "<modelName nounNo=\"\">m</modelName><highLightName>{\"keys\":[\"s0\",\"s1\"],\"values\":[true,false]}</highLightName></Question>")));
            }
        }, width, height);

        Act(device, state);
        if (Environment.GetEnvironmentVariable("EXAM_SHOTS") is { } shots)
        {
            ScreenCapture.CaptureToFile($"{shots}/{state}-{width}x{height}.png", device.Runtime);
        }

        // The wait panel has no control: its message card must show whole.
        var controls = state == "wait"
            ? [(device.Start.startWaitText!.SceneObject, device.Start.startWaitText.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect)]
            : Controls(device);
        ScreenChecks.OnScreenAndApart(controls, width, height, state);
    }

    private static void Act(ExamDevice device, string state)
    {
        switch (state)
        {
            case "quit":
                device.Click(ExamScene.BankExitName);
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
                    device.Runtime.Step(2);
                }

                break;
            case "end" or "end-back":
                device.Click(ExamSample.FirstBank);
                device.Click(ExamStartKit.StartButtonName);
                device.Runtime.Step(2);
                device.Player.StartRoutine(device.Player.EnterEndPanel());
                if (state == "end-back")
                {
                    device.Click(ExamEndKit.BackName);
                }

                break;
            case "buttons" or "model":
                device.Start.initSoundAndTimeButton();
                GlobalVariable.bankName = "media";
                device.Start.changeBankName();
                device.Click(ExamStartKit.StartButtonName);
                device.Runtime.Step(2);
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

        device.Runtime.Step();
    }

    // The shown controls that take the pointer, where the pointer can reach them (inside their list's window), within the open dialog if one is.
    private static List<(SceneObject Obj, Rect Rect)> Controls(ExamDevice device)
    {
        Canvas.ForceUpdateCanvases();
        var column = device.Find(ExamScene.ColumnName)!.Transform;
        var dialog = column.Children.Select(c => c.SceneObject)
            .LastOrDefault(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { } image && image.Color == new Color(0, 0, 0, 0.55f));
        return ScreenChecks.Controls(dialog?.Transform ?? column);
    }
}
