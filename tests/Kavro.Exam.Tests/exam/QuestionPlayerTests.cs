/*
 * Drives the question player through a simulated device and checks what the screen, the static
 * quiz state and the wrong-answer store hold afterwards. WithBank sets the practice mode and
 * writes a bank where that mode looks for it, Start opens the quiz, and the tests then choose
 * options, click buttons or step time. Option order is not fixed, so Right and AWrong find options
 * by content and the tests turn them into indexes for colours. StoreCount reads the database
 * directly, which shows when a wrong answer is really written: at once in normal mode, and after
 * the confirmed end in class mode.
 */
using System.Globalization;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// The question player, driven by taps on a bank of the test's own: the next button's texts, single
/// and multiple choices judged by mode with their colours, sounds, score and store counts, the
/// countdown, going back over a class paper, the option buttons of media questions, abandoning and
/// deleting, and the cameras' order.
/// </summary>
public sealed class QuestionPlayerTests
{
    private const string Bank = "b";

    /// <summary>A device whose package lists one bank "b" of one library "L" holding <paramref name="questions"/>.</summary>
    private static ExamDevice WithBank(string questions, PracticeState mode = PracticeState.normal) => new(d =>
    {
        // The mode is static and decides both where the bank is written here and which way Start
        // takes, so it is set first.
        GlobalVariable.practiceState = mode;
        var bank = Document(Library("L", "lib", questions));
        if (mode == PracticeState.normal)
        {
            d.WritePackageFile(ExamSample.AppId + ".xml", List(("题库", Bank)));
            d.WritePackageFile(Bank + ".xml", bank);
            return;
        }

        // The class modes read the bank from the home under a name built from the class id, so the
        // id chosen here and the 5 in the file name must agree.
        BankScriControl.selectClassId = "5";
        d.Harness.WriteFile(mode == PracticeState.errors ? "classId_5_Error_QAXML.xml" : "classId_5_QAXML.xml", bank);
    });

    /// <summary>
    /// Opens the quiz in the mode WithBank set. The names in before are controls clicked ahead of
    /// the start button, such as the sound or time switch. Normal mode goes through StartQuiz with
    /// the bank's name; the other modes have no bank to pick, so the start button is clicked
    /// directly and two frames are stepped.
    /// </summary>
    private static void Start(ExamDevice device, params string[] before)
    {
        if (GlobalVariable.practiceState == PracticeState.normal)
        {
            device.StartQuiz(Bank, before);
            return;
        }

        foreach (var name in before)
        {
            device.Click(name);
        }

        device.Click(ExamStartKit.StartButtonName);
        device.Step(2);
    }

    /// <summary>
    /// Reads a question's count over a connection of its own. CreateTable comes first so that a
    /// store without the table reads as empty, and a question without a row gives 0. The lookup
    /// goes by id alone, so a test needs ids that are unique across its banks. The connection is
    /// closed even when the query throws.
    /// </summary>
    private static int StoreCount(string qid)
    {
        var db = new DbRepository<ErrorQa>();
        db.CreateDb(PublicClass.filePath + QaDao.DatabaseName);
        try
        {
            db.CreateTable();
            return db.getTableQuerry().Where(r => r.id == qid).FirstOrDefault()?.count ?? 0;
        }
        finally
        {
            db.Close();
        }
    }

    private static string NextText(ExamDevice device) => device.Player.nextButtonText!.Content;

    private static string Right(ExamDevice device) => device.Current.rightAnswers[0];

    /// <summary>
    /// The first option on screen that is not a right answer; it throws when all the options are
    /// right.
    /// </summary>
    private static string AWrong(ExamDevice device) => device.Options.First(o => !device.Current.rightAnswers.Contains(o));

    [Fact]
    public void A_one_question_quiz_shows_results_on_next_from_the_start()
    {
        using var device = WithBank(Q("only"));
        Start(device);
        // With a single question the first is also the last, so the button offers the results
        // before anything is chosen.
        Assert.Equal(("1/1", QuestingPanel.ResultsText, QuestingPanel.SingleTip), (device.Player.textQuestionIndex!.Content, NextText(device), device.Player.questionTip!.Content));
    }

    [Fact]
    public void A_wrong_single_choice_shows_both_colours_plays_the_wrong_sound_counts_once_and_takes_no_second_choice()
    {
        using var device = WithBank(Many(3));
        Start(device, ExamStartKit.SoundSwitchName);
        // The options and the id are taken before the choice, so the later checks compare against
        // the question as it was asked.
        var wrong = AWrong(device);
        var right = Right(device);
        var qid = device.Current.qid!;

        device.Choose(wrong);

        var colours = device.Options.Select((_, i) => device.ColourOf(i)).ToList();
        Assert.Equal(ScenceData.buttonIsFalse, colours[device.Options.IndexOf(wrong)]);
        Assert.Equal(ScenceData.buttonIsTrue, colours[device.Options.IndexOf(right)]);
        // Four options are shown: one turns wrong, one turns right, and the two others keep the
        // initial colour.
        Assert.Equal(2, colours.Count(c => c == ScenceData.initColor));
        Assert.Same(device.Player.clipIsFalse, device.Player.audioSource!.Clip);
        Assert.True(device.Player.audioSource.IsPlaying);
        Assert.Equal(1, StoreCount(qid));
        var answer = QuestingPanel.selecteds![0]!;
        Assert.Equal((wrong, false), (answer.selectContent, answer.isRight));
        Assert.Equal(QuestingPanel.NextText, NextText(device));
        Assert.False(device.Player.showAnswerButton!.Interactable);

        // The second choice is the right option, so a player that took it would change the colours
        // and the score; both must stay as they were.
        device.Choose(right);
        Assert.Equal(colours, device.Options.Select((_, i) => device.ColourOf(i)));
        Assert.Equal(1, StoreCount(qid));
        Assert.Contains("the question is settled: the choice is ignored", device.Logged, StringComparison.Ordinal);
        Assert.Equal("得分：0", device.Player.textScore!.Content);
    }

    [Fact]
    public void In_class_mode_a_choice_is_only_marked_until_next_and_the_store_counts_at_the_end()
    {
        using var device = WithBank(Many(2), PracticeState.classes);
        Start(device);
        var qid = device.Current.qid!;
        var wrong = AWrong(device);

        device.Choose(wrong);
        // In class mode buttonIsTrue is the colour of a mark and says nothing about correctness:
        // the option marked here is a wrong one.
        Assert.Equal(ScenceData.buttonIsTrue, device.ColourOf(device.Options.IndexOf(wrong)));
        Assert.Equal(1, device.Options.Select((_, i) => device.ColourOf(i)).Count(c => c != ScenceData.initColor));
        // The mark sits in selectIndexsList, while selectContent stays at NothingChosen until the
        // next button judges the question.
        Assert.Equal(Selected.NothingChosen, QuestingPanel.selecteds![0]!.selectContent);

        // A second mark replaces the first on a single choice.
        device.Choose(Right(device));
        device.Choose(wrong);
        Assert.Equal([device.Options.IndexOf(wrong)], QuestingPanel.selecteds[0]!.selectIndexsList);

        // Next judges question 0 and moves on, yet the store still has nothing: class mode holds
        // its counts back until the paper is ended.
        device.Click(ExamPlayerKit.NextButtonName);
        Assert.Equal((wrong, false), (QuestingPanel.selecteds[0]!.selectContent, QuestingPanel.selecteds[0]!.isRight));
        Assert.Equal(0, StoreCount(qid));
        Assert.Equal(1, device.Player.questionIndex);

        // On the last question next opens the end dialog instead of moving. Cancelling leaves the
        // player on index 1, and the wrong answer of question 0 is written once the dialog is
        // confirmed.
        device.Click(ExamPlayerKit.NextButtonName);
        Assert.True(device.Shown(ExamPlayerKit.TestEndPanelName));
        device.Click("TestEndCancel");
        Assert.Equal(1, device.Player.questionIndex);
        device.Click(ExamPlayerKit.NextButtonName);
        device.Click("TestEndConfirm");
        Assert.Equal(1, StoreCount(qid));
    }

    /// <summary>
    /// Marks in the order they are made, and whether they are right when A and C are the correct
    /// options. Order does not matter, but a missing option, an extra one or no mark at all makes
    /// the answer wrong.
    /// </summary>
    public static TheoryData<string[], bool> MultipleChoices => new()
    {
        { ["A", "C"], true },
        { ["C", "A"], true },
        { ["A"], false },
        { ["A", "B", "C"], false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(MultipleChoices))]
    public void A_multiple_choice_is_right_only_with_exactly_its_correct_options(string[] marked, bool right)
    {
        // Numbered elements such as right1 and right2 both count as right options. The second
        // question is there so that the button reads next, not results, after the confirmation.
        using var device = WithBank(Q("m", options: "<right1>A</right1><right2>C</right2><error>B</error><error>D</error>") + Q("n"));
        Start(device);
        Assert.Equal((QuestingPanel.MultipleTip, QuestingPanel.ConfirmText), (device.Player.questionTip!.Content, NextText(device)));
        foreach (var option in marked)
        {
            device.Choose(option);
        }

        // A multiple choice takes two clicks: this one confirms and judges while the index stays
        // 0, and the one at the end moves to index 1.
        device.Click(ExamPlayerKit.NextButtonName);

        var answer = QuestingPanel.selecteds![device.Player.questionIndex]!;
        Assert.Equal(right, answer.isRight);
        // The content joins the marks in the order they were made, so marking C and then A is kept
        // as "C-A".
        Assert.Equal(marked.Length == 0 ? Selected.NothingChosen : string.Join("-", marked), answer.selectContent);
        Assert.Equal((0, QuestingPanel.NextText), (device.Player.questionIndex, NextText(device)));
        foreach (var option in new[] { "A", "B", "C", "D" })
        {
            // Confirming shows both right options whether marked or not. With A, B and C marked, A
            // and C turn right, B turns wrong and D keeps its initial colour.
            var expected = option is "A" or "C" ? ScenceData.buttonIsTrue : marked.Contains(option) ? ScenceData.buttonIsFalse : ScenceData.initColor;
            Assert.Equal(expected, device.ColourOf(device.Options.IndexOf(option)));
        }

        Assert.Equal(right ? 0 : 1, StoreCount("m"));
        device.Click(ExamPlayerKit.NextButtonName);
        Assert.Equal(1, device.Player.questionIndex);
    }

    [Fact]
    public void Three_right_answers_of_ten_score_thirty_and_the_last_question_shows_results()
    {
        using var device = WithBank(Many(10));
        Start(device);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture) + "/10", device.Player.textQuestionIndex!.Content);
            device.Choose(i < 3 ? Right(device) : AWrong(device));
            Assert.Equal(i == 9 ? QuestingPanel.ResultsText : QuestingPanel.NextText, NextText(device));
            // The tenth question is settled without a further click, because the button then leads
            // to the results and the score is to be read from the player.
            if (i < 9)
            {
                device.Click(ExamPlayerKit.NextButtonName);
            }
        }

        // Ten questions share 100 points, so each right answer adds 10 and three give 30.
        Assert.Equal("得分：30", device.Player.textScore!.Content);
        Assert.Equal(30f, ScenceData.score, 3);
    }

    [Fact]
    public void The_countdown_leaves_an_unanswered_single_choice_and_judges_a_multiple_choice_on_its_marks()
    {
        using var device = WithBank(Q("s") + Q("m", options: "<right>A</right><right>B</right><error>C</error>"));
        Start(device, ExamStartKit.TimeSwitchName);
        var first = device.Current.qid;
        Assert.True(device.Shown("Image-Time"));
        Assert.False(device.Shown(ExamPlayerKit.LastButtonName));

        // Forty frames of a quarter second take 10 of the 15 seconds. A little under 5 remain
        // because the start has used some frames, and the label cuts the fraction off, so 4.9
        // shows as 4.
        device.Step(40, TimeSpan.FromSeconds(0.25));

        // Ten seconds gone (and the frames of the start): the whole seconds left, and the share of them.
        Assert.InRange(device.Player.timeDown, 4.9f, 5f);
        Assert.Equal("4", device.Player.textTimeDown!.Content);
        Assert.Equal(device.Player.timeDown / 15, device.Player.imageTimeDown!.FillAmount, 4);
        device.Harness.StepUntil(() => device.Player.questionIndex != 0, 21, frame: TimeSpan.FromSeconds(0.25));

        var left = QuestingPanel.selecteds![0]!;
        // A single choice left to run out is settled as not right but is not added to the store,
        // unlike one that is revealed.
        Assert.Equal((Selected.NothingChosen, false, true), (left.selectContent, left.isRight, left.isSelected));
        Assert.Equal(0, StoreCount(first!));
        Assert.Equal(1, device.Player.questionIndex);

        // Two questions keep their order (the reshuffle swaps them twice).
        Assert.Equal(("s", "m"), (first, device.Current.qid));
        // One of the two right options is marked, and 70 quarter-second frames (17.5 seconds)
        // outlast the 15. The marks are judged as they stand, so the answer is wrong and counted,
        // and the player stays on the question.
        device.Choose("A");
        device.Step(70, TimeSpan.FromSeconds(0.25));

        Assert.Equal((1, true, false), (device.Player.questionIndex, device.Player.isSelect, QuestingPanel.selecteds[1]!.isRight));
        Assert.Equal(1, StoreCount("m"));
    }

    [Fact]
    public void Going_back_over_a_class_paper_shows_the_same_order_and_marks_and_counts_each_position_once()
    {
        using var device = WithBank(Many(3), PracticeState.classes);
        Start(device);
        var first = device.Current.qid!;
        var order = device.Options;
        device.Choose(AWrong(device));
        // A copy of the marks, since the player's own list may change while the question is gone
        // over again.
        var marked = QuestingPanel.selecteds![0]!.selectIndexsList.ToList();
        device.Click(ExamPlayerKit.NextButtonName);
        Assert.True(device.Player.lastButton!.Interactable);
        var second = device.Current.qid!;
        device.Choose(AWrong(device));
        device.Click(ExamPlayerKit.NextButtonName);

        // Back and forth over the first two: each next judges them again.
        for (var pass = 0; pass < 3; pass++)
        {
            // Each pass starts on index 2, goes back to 0 and returns to 2 with two clicks on
            // next, so questions 0 and 1 are judged again every time.
            device.Click(ExamPlayerKit.LastButtonName);
            device.Click(ExamPlayerKit.LastButtonName);
            Assert.Equal(0, device.Player.questionIndex);
            Assert.Equal(order, device.Options);
            Assert.Equal(ScenceData.buttonIsTrue, device.ColourOf(marked[0]));
            Assert.True(device.Player.isRollback);
            device.Click(ExamPlayerKit.NextButtonName);
            if (pass == 1)
            {
                // The middle pass changes the second question from wrong to right, and the third
                // pass judges it right once more; neither may add to the score twice.
                device.Choose(Right(device));
            }

            device.Click(ExamPlayerKit.NextButtonName);
        }

        // The second put right: the running score has it once; the store has the first once and the second not at all.
        Assert.Equal(100f / 3, ScenceData.score, 3);
        // One right answer of three is worth 33.33 points, and the label shows the whole part.
        Assert.Equal("得分：33", device.Player.textScore!.Content);
        // Nothing is stored while the paper is open. On confirming, the final judgement of each
        // position counts: the first question once, the corrected second one not at all.
        Assert.Equal((0, 0), (StoreCount(first), StoreCount(second)));
        device.Click(ExamPlayerKit.NextButtonName);
        device.Click("TestEndConfirm");
        Assert.Equal((1, 0), (StoreCount(first), StoreCount(second)));
    }

    [Fact]
    public void Eight_options_on_four_button_templates_push_the_first_four_up_by_one_block()
    {
        // O0 is the right option and O1 to O7 are wrong, which makes twice as many options as
        // there are button templates.
        var options = string.Concat(Enumerable.Range(0, 8).Select(i => i == 0 ? "<right>O0</right>" : $"<error>O{i}</error>"));
        using var device = WithBank(Q("p", options: options, type: "picture"));
        Start(device);

        Assert.False(device.Shown(ExamPlayerKit.OptionScrollName));
        var rects = Enumerable.Range(0, 8).Select(i => device.Player.buttons[i].GetComponent<RectTransform>()!).ToList();
        var badges = device.Player.target.Select(RectTransform.Of).ToList();
        for (var i = 0; i < 4; i++)
        {
            // Buttons 0 to 3 stand exactly BlockPush above buttons 4 to 7 in the same column, and
            // the letter badges must move with them or they would label the wrong option.
            Assert.Equal(rects[i + 4].AnchoredPosition + new Vector2(0, QuestingPanel.BlockPush), rects[i].AnchoredPosition);
            Assert.Equal(badges[i + 4].AnchoredPosition + new Vector2(0, QuestingPanel.BlockPush), badges[i].AnchoredPosition);
        }

        // The cloned buttons carry their index as their name, since clicks find a button by name.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7"], device.Player.buttons.Select(b => b.SceneObject.Name));
        Assert.Equal("ABCDEFGH", string.Concat(device.Player.target.Select(b => b.GetComponentInChildren<Text>()!.Content)));

        // A badge selects its option as its button does.
        device.Click(device.Player.target[device.Options.IndexOf("O0")].Name);
        Assert.True(QuestingPanel.selecteds![0]!.isRight);
    }

    [Fact]
    public void A_media_option_keeps_a_short_text_on_one_line_and_breaks_a_longer_one_inside_its_button()
    {
        using var device = WithBank(Q("p", options: "<right>结构零</right><error>股四头肌群</error>", type: "picture"));
        Start(device);

        // Three characters fit on one line and five need two; the content itself stays without a
        // break, the layout wraps it.
        foreach (var (option, lines) in new[] { ("结构零", 1), ("股四头肌群", 2) })
        {
            var text = device.Player.textInButton[device.Options.IndexOf(option)];
            Assert.Equal((option, lines), (text.Content, text.Layout.Lines.Count));
            Assert.False(text.Overflows, option);
            // The drawn glyphs, not the text's own rectangle, must lie inside the button and
            // within one unit of its horizontal centre.
            var (ink, button) = (ScreenLayoutCheck.InkRect(text), text.Transform.Parent!.GetComponent<RectTransform>()!.ScreenRect);
            Assert.True(ink.X >= button.X && ink.XMax <= button.XMax && ink.Y >= button.Y && ink.YMax <= button.YMax, $"{option} {ink} outside {button}");
            Assert.InRange(ink.Center.X - button.Center.X, -1f, 1f);
        }
    }

    /// <summary>
    /// Each row gives the content, the text shown, the font size and the horizontal inset. Up to
    /// eight Chinese characters keep size 45, and nine drop to 33 with the same inset of 37.
    /// Sixteen no longer fit on one line: a break is put in after the eleventh and the inset falls
    /// to 10. In the Latin row the break follows the character that passes the width.
    /// </summary>
    public static TheoryData<string, string, int, float> Fits => new()
    {
        { "股骨", "股骨", 45, 37 },
        { "八个汉字的选项呢", "八个汉字的选项呢", 45, 37 },
        { "九个汉字的选项文字", "九个汉字的选项文字", 33, 37 },
        { "覆盖全身表面并具有保护作用的皮肤", "覆盖全身表面并具有保护\n作用的皮肤", 33, 10 },
        // Latin letters take their font's advances: the nineteenth passes the fit width.
        { "abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrs\ntuvwxyz", 33, 10 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void An_option_text_is_fitted_to_its_button(string content, string shown, int size, float inset)
    {
        // The fitting needs just a text under some parent, so no device is started; the empty
        // content and size 10 are placeholders that the call must overwrite.
        var text = UiFactory.CreateText("t", UiFactory.CreateObject("button", null).Transform, string.Empty, 10);
        QuestingPanel.FontsizeAdjust(text, content);
        Assert.Equal((shown, size, inset), (text.Content, text.FontSize, text.RectTransform.AnchoredPosition.X));
    }

    [Fact]
    public void The_abandon_dialog_pauses_and_confirmed_returns_to_the_start_panel_with_the_quiz_reset()
    {
        using var device = WithBank(Many(4));
        Start(device);
        device.Choose(Right(device));

        device.Click(ExamPlayerKit.ResetButtonName);
        // Opening the dialog stops time by setting the scale to 0, which also holds the countdown;
        // cancelling must restore both the scale and the exam state.
        Assert.Equal((0f, ScenceState.end), (Time.TimeScale, ScenceData.currentState));
        device.Click("QueBackCancel");
        Assert.Equal((1f, ScenceState.exam), (Time.TimeScale, ScenceData.currentState));

        device.Click(ExamPlayerKit.ResetButtonName);
        device.Click("QueBackConfirm");

        Assert.False(device.Shown(ExamPlayerKit.PanelName));
        Assert.True(device.Shown(ExamStartKit.StartPanelName));
        // A confirmed abandon clears the static quiz state as well as the screen, because these
        // fields outlive the panel and would otherwise leak into the next quiz.
        Assert.Equal((ScenceState.rePrepare, 0f, 0, (Selected?[]?)null), (ScenceData.currentState, ScenceData.score, ScenceData.questionTotal, QuestingPanel.selecteds));
        Assert.Equal("得分：0", device.Player.textScore!.Content);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void In_errors_mode_delete_reveals_the_answer_and_moves_on()
    {
        using var device = WithBank(Many(3), PracticeState.errors);
        Start(device);
        var qid = device.Current.qid!;
        Assert.True(device.Shown(ExamPlayerKit.DeleteButtonName));

        // One click does the work of two: the question is revealed, which settles it as wrong and
        // counts it, and the player moves to index 1.
        device.Click(ExamPlayerKit.DeleteButtonName);

        Assert.Equal(1, device.Player.questionIndex);
        var left = QuestingPanel.selecteds![0]!;
        Assert.Equal((Selected.NothingChosen, false, true), (left.selectContent, left.isRight, left.isSelected));
        Assert.Equal(1, StoreCount(qid));
    }

    [Fact]
    public void Revealing_a_single_choice_counts_it_wrong_and_shows_the_right_option()
    {
        using var device = WithBank(Many(2));
        Start(device);
        Assert.False(device.Shown(ExamPlayerKit.DeleteButtonName));
        var right = device.Options.IndexOf(Right(device));

        device.Click(ExamPlayerKit.ShowAnswerButtonName);

        Assert.Equal(ScenceData.buttonIsTrue, device.ColourOf(right));
        Assert.Equal((Selected.NothingChosen, false), (QuestingPanel.selecteds![0]!.selectContent, QuestingPanel.selecteds[0]!.isRight));
        Assert.Equal(1, StoreCount(device.Current.qid!));
        // A revealed question is settled, so choosing the right option afterwards must not turn it
        // into a right answer.
        device.Choose(Right(device));
        Assert.False(QuestingPanel.selecteds[0]!.isRight);

        // The next question can be revealed again.
        device.Click(ExamPlayerKit.NextButtonName);
        Assert.True(device.Player.showAnswerButton!.Interactable);
    }

    [Fact]
    public void A_question_without_a_right_option_is_wrong_whatever_is_chosen_and_one_without_a_stem_shows_none()
    {
        using var device = WithBank(Q("x"));
        Start(device);
        // The ordinary question shows a stem first, so the empty text checked below is the effect
        // of the absent stem.
        Assert.False(string.IsNullOrEmpty(device.Player.questionTextBig!.Content));

        // The running quiz's questions are swapped for one without right answers, and init lays
        // the panel out again from them. Whatever is chosen cannot match, so it is judged wrong
        // and counted under the new id.
        ScenceData.questions = [new Question { qid = "none", q = Question.Absent, answers = ["甲", "乙"] }];
        device.Player.init();
        Assert.Equal(string.Empty, device.Player.questionTextBig.Content);
        device.Choose("甲");
        Assert.False(QuestingPanel.selecteds![0]!.isRight);
        Assert.Equal(1, StoreCount("none"));
    }

    [Fact]
    public void The_model_camera_starts_off_and_draws_over_the_main_camera()
    {
        using var device = WithBank(Q("x"));
        var model = device.Player.modelCamera!;
        // Both depths are compared with the panel's constants, so which camera draws over the
        // other rests on the values of those constants.
        Assert.Equal((false, QuestingPanel.ModelCameraDepth, QuestingPanel.MainCameraDepth), (model.Enabled, model.Depth, device.Player.mainCamera!.Depth));
    }
}
