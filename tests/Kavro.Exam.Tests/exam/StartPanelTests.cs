using Kavro.Samples.Exam;
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// The bank list and the start panel, driven by taps: the package's bank list found two subfolders
/// deep, banks outside the bank folder not listed, the libraries that hold questions, class papers
/// and their times, the count list and field, the switches, the start, and the ways out.
/// </summary>
public sealed class StartPanelTests
{
    private static Text TextOf(SceneObject item, string child) => item.Transform.Find(child)!.GetComponent<Text>()!;

    [Fact]
    public void The_sample_package_lists_its_two_banks_and_the_first_opens_its_one_chapter_with_questions()
    {
        using var device = new ExamDevice();
        Assert.Equal(device.SampleBankFolder, BankScriControl.currentQaPath);
        var first = device.Find(ExamSample.FirstBank)!;
        Assert.Equal(("系统解剖学", "运动系统与内脏 · 9 题"), (TextOf(first, "BankName").Content, TextOf(first, "tips").Content));
        Assert.True(device.Shown(ExamSample.SecondBank), "the bank named with its .xml is listed by its name without it");
        Assert.Equal(ExamSample.FirstBank, first.Transform.Find(ExamSample.FirstBank)!.SceneObject.Name);

        device.Click(ExamSample.FirstBank);

        Assert.False(device.Shown(ExamScene.BankPanelName));
        Assert.True(device.Shown(ExamStartKit.StartPanelName));
        var items = device.Start.listParent!.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal([StartPanel.KeptListChild, "Library1", "LibSpacer(Clone)", "LibSpacer(Clone)"], items.Select(i => i.Name));
        Assert.Equal(ExamSample.FirstChapter, TextOf(items[1], "Label").Content);
        Assert.Equal((ExamSample.FirstBank, ExamSample.FirstChapter), (GlobalVariable.bankName, GlobalVariable.libName));
        Assert.True(device.Shown(ExamStartKit.CountFieldName));

        // Back to the bank list: the library list goes but its own first row.
        device.Click(ExamStartKit.StartExitName);
        device.Click("StartExitConfirm");
        Assert.True(device.Shown(ExamScene.BankPanelName));
        Assert.Equal([StartPanel.KeptListChild], device.Start.listParent!.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void A_bank_whose_file_lies_outside_the_bank_folder_is_not_listed()
    {
        using var device = new ExamDevice(d =>
        {
            d.WritePackageFile("a/" + ExamSample.AppId + ".xml", List(("上", "../up"), ("根", "/etc/hosts"), ("好", "ok"), ("空", "")));
            d.WritePackageFile("a/ok.xml", Document(Library("L", "1", Many(2))));
            d.WritePackageFile("up.xml", Document(Library("L", "1", Many(2))));
        });

        var listed = device.BankList.listParent!.Children.Select(c => c.SceneObject.Name).Where(n => n != ExamScene.BankItemName).ToList();
        Assert.Equal(["ok"], listed);
        Assert.Contains("a bank outside the bank folder is not listed: ../up", device.Logged, StringComparison.Ordinal);
        Assert.Contains("a bank outside the bank folder is not listed: /etc/hosts", device.Logged, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_package_folder_says_so_for_a_second_and_a_half_and_lists_nothing()
    {
        using var device = new ExamDevice(_ => { });
        var wait = device.Start.startWaitPanel!;

        Assert.True(wait.ActiveInHierarchy);
        Assert.Equal(BankScriControl.PackageMissingMessage, device.Start.startWaitText!.Content);
        Assert.Equal(string.Empty, BankScriControl.currentQaPath);
        Assert.Equal([ExamScene.BankItemName], device.BankList.listParent!.Children.Select(c => c.SceneObject.Name));
        device.Step(5, TimeSpan.FromSeconds(0.25));

        Assert.True(wait.ActiveInHierarchy);
        device.Step(TimeSpan.FromSeconds(0.25));
        device.Step(TimeSpan.FromSeconds(0.25));
        Assert.False(wait.ActiveInHierarchy);
    }

    [Fact]
    public void A_class_paper_bank_opens_at_once_with_its_papers_times_and_without_the_count()
    {
        using var device = new ExamDevice(d =>
        {
            GlobalVariable.practiceState = PracticeState.classes;
            BankScriControl.selectClassId = "5";
            BankScriControl.classInfo = [new ClassInfo(5, "王老师", "一班"), new ClassInfo(6, "李老师", "二班")];
            d.Harness.WriteFile("classId_5_QAXML.xml", Document(
                Library("期中", "p1", Many(3), "startTime=\"2026-12-01 08:00:00.0\" closeTime=\"2026-12-31 20:00:00.0\""),
                Library("空卷", "p2", string.Empty, "startTime=\"a\" closeTime=\"b\""),
                Library("期末", "p3", Many(2), "startTime=\"2027-01-01 08:00:00.0\"")));
        });

        Assert.Equal(("classId_5_QAXML", "期中"), (GlobalVariable.bankName, GlobalVariable.libName));
        Assert.True(device.Shown(ExamStartKit.StartPanelName));
        Assert.False(device.Shown(ExamStartKit.CountFieldName));

        // The settings card closes up around the switches: no empty block where the count was.
        var row = device.Find(ExamStartKit.SoundSwitchName)!.Transform.Parent!;
        var (top, cardTop) = (RectTransform.Of(row.SceneObject).ScreenRect.YMax, RectTransform.Of(row.Parent!.SceneObject).ScreenRect.YMax);
        Assert.InRange(cardTop - top, -0.5f, 0.5f);
        var papers = device.Start.listParent!.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(StartPanel.LibraryItemPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(["期中", "期末"], papers.Select(p => TextOf(p, "Label").Content));
        Assert.Equal(["2026-12-01 08:00:00 ~ 2026-12-31 20:00:00", string.Empty], papers.Select(p => TextOf(p, "Time").Content));
        Assert.Equal("2026-12-01 08:00:00 ~ 2026-12-31 20:00:00", ScenceData.testPaperTimeInfo);

        var item = device.BankList.listParent!.Children.Select(c => c.SceneObject).Single(o => o.Name == "classId_5_QAXML");
        Assert.Equal(("一班", BankScriControl.TeacherPrefix + "王老师"), (TextOf(item, "BankName").Content, TextOf(item, "tips").Content));

        // The second paper: its name and (empty) time become the choice.
        Assert.Equal(["Library1", "Library2"], papers.Select(p => p.Name));
        device.Click("Library2");
        Assert.Equal(("期末", string.Empty, true), (GlobalVariable.libName, ScenceData.testPaperTimeInfo, device.Start.isChangeLib));
    }

    [Fact]
    public void The_count_comes_from_the_list_with_max_for_every_question_or_from_whole_numbers_typed()
    {
        using var device = new ExamDevice();
        device.Click(ExamSample.FirstBank);
        Assert.Equal(10, GlobalVariable.questionCount);
        Assert.Equal("10", device.Start.countField!.Text);

        device.Click("Count20");
        Assert.Equal((20, "20"), (GlobalVariable.questionCount, device.Start.countField.Text));
        foreach (var (typed, count, shown) in new[] { ("7", 7, "7"), ("7a", 7, ""), ("-3", 7, ""), ("1.5", 7, "") })
        {
            device.Start.countField.Text = typed;
            Assert.Equal((count, shown), (GlobalVariable.questionCount, device.Start.countField.Text));
        }

        device.Click("CountMax");
        Assert.Equal(StartPanel.MaxCount, GlobalVariable.questionCount);
        device.Click(ExamStartKit.StartButtonName);
        device.Step(2);
        Assert.Equal(ExamSample.DrawableQuestions, ScenceData.questions.Length);
        Assert.True(device.Shown(ExamPlayerKit.PanelName));
        Assert.False(device.Shown(ExamStartKit.StartPanelName));
        Assert.Equal(PublicTools.GetTimeStamp(true), ScenceData.useTime);
    }

    [Fact]
    public void The_switches_start_off_and_a_press_turns_one_on_with_its_knob_at_the_right_in_white()
    {
        using var device = new ExamDevice();
        device.Click(ExamSample.FirstBank);
        device.Start.initSoundAndTimeButton();
        var knob = device.Start.soundCube!;
        Assert.Equal((false, -58f, GlobalVariable.colorOn), (ScenceData.isOpenSound, knob.Transform.LocalPosition.X, knob.Color));

        device.Click(ExamStartKit.SoundSwitchName);

        Assert.Equal((true, 58f, Color.White), (ScenceData.isOpenSound, knob.Transform.LocalPosition.X, knob.Color));
        Assert.False(ScenceData.isOpenTime);
        device.Click(ExamStartKit.TimeSwitchName);
        Assert.True(ScenceData.isOpenTime);
    }

    [Fact]
    public void A_chapter_without_drawable_questions_says_so_and_the_start_panel_stays()
    {
        using var device = new ExamDevice(d =>
        {
            d.WritePackageFile(ExamSample.AppId + ".xml", List(("无", "none")));
            d.WritePackageFile("none.xml", Document(Library("L", "1", Q("a", grade: "200") + Q("b", grade: null))));
        });
        device.Click("none");
        device.Click(ExamStartKit.StartButtonName);
        device.Step(2);

        Assert.Equal(StartPanel.NoQuestionsMessage, device.Start.startWaitText!.Content);
        Assert.True(device.Start.startWaitPanel!.ActiveInHierarchy);
        Assert.True(device.Start.startPanel!.ActiveInHierarchy);
        Assert.NotEqual(ScenceState.exam, ScenceData.currentState);
    }

    [Fact]
    public void The_quit_dialog_opens_with_its_button_or_escape_pauses_the_game_and_confirmed_leaves_the_module()
    {
        using var device = new ExamDevice();
        var model = new SceneObject("quiz model");
        ScenceData.models["m"] = model;

        device.Key(Key.Escape);
        Assert.True(device.Shown(ExamScene.BankQuitPanelName));
        Assert.Equal(0, Time.TimeScale);
        device.Click(ExamScene.BankQuitCancelName);
        Assert.False(device.Shown(ExamScene.BankQuitPanelName));
        Assert.Equal(1, Time.TimeScale);

        device.Click(ExamScene.BankExitName);
        device.Click(ExamScene.BankQuitConfirmName);
        device.Step();

        Assert.Contains(BankScriControl.QuitLog, device.Logged, StringComparison.Ordinal);
        Assert.True(model.IsDestroyed);
        Assert.Equal(KavroScenes.DownLoadCommonData, device.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void In_the_class_modes_the_exit_goes_back_to_the_class_or_out_of_the_module_to_the_launcher()
    {
        using var device = new ExamDevice(d =>
        {
            GlobalVariable.practiceState = PracticeState.errors;
            BankScriControl.selectClassId = "5";
            d.Harness.WriteFile("classId_5_Error_QAXML.xml", Document(Library("错题", "p1", Many(3))));
        });
        Assert.Equal("classId_5_Error_QAXML", GlobalVariable.bankName);

        device.Click(ExamStartKit.StartExitName);
        Assert.True(device.Shown(ExamStartKit.BackClassPanelName));
        device.Click("BackClassConfirm");
        device.Step();
        Assert.Equal(KavroScenes.MyClass, device.Runtime.ActiveScene.Name);

        // Without a login the class client goes back to the launcher; the wrong questions again.
        device.Step(3);
        GlobalVariable.practiceState = PracticeState.errors;
        device.Runtime.LoadSceneNow(KavroScenes.Exam);
        device.Step();
        device.Click(ExamStartKit.StartExitName);
        device.Click("BackClassExit");
        device.Step();
        Assert.Contains(StartPanel.MyClassQuitLog, device.Logged, StringComparison.Ordinal);
        Assert.Equal(KavroScenes.SceneSwitch, device.Runtime.ActiveScene.Name);
    }
}
