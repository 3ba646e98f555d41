/*
 * Builds a device holding a one-bank package, brings its quiz to the end panel and reads back what
 * the panel shows. Most cases start the quiz with StartQuiz and then call End, which writes the
 * answers straight into QuestingPanel.selecteds and runs the player's end routine; the countdown
 * case taps its way through instead. Question order, score and screen state are read from the
 * static ScenceData, so a device must be built and its quiz started before End or any assertion
 * touches them.
 */
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// The end of a quiz: the score from the right answers counted whole, the rate, the ring's target
/// and the judgement; the result rows; the time; the ring over physics steps; again and back.
/// </summary>
public sealed class EndPanelTests
{
    /// <summary>
    /// The sample is unpacked first because unpacking overwrites; the bank list written afterwards
    /// then replaces the sample's own and names a single bank, "quiz", whose file holds the given
    /// questions as one chapter.
    /// </summary>
    private static ExamDevice Device(string questions) => new(d =>
    {
        d.UnpackSample();
        d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + Kavro.Samples.Exam.ExamSample.AppId + ".xml", List(("测验", "quiz")));
        d.WritePackageFile(Kavro.Samples.Exam.ExamSample.BankFolder + "quiz.xml", Document(Library("L", "1", questions)));
    });

    // Every position left with next, the first <paramref name="right"/> of them right; then the end.
    internal static void End(ExamDevice device, int right)
    {
        var answers = QuestingPanel.selecteds!;
        for (var i = 0; i < answers.Length; i++)
        {
            // A position with no entry yet gets one carrying the qid of the question at the same
            // index, so answers and questions stay paired.
            answers[i] ??= new Selected { qid = ScenceData.questions[i].qid, questionIndex = i };
            (answers[i]!.isSelected, answers[i]!.isRight) = (true, i < right);
        }

        device.Player.StartRoutine(device.Player.EnterEndPanel());
    }

    /// <summary>
    /// The ring target is the score's share of 0.788: 7 of 10 gives 0.7 * 0.788 = 0.5516. A score
    /// of zero leaves -1, the value the target also holds once a fill has finished. The rows of 6
    /// and 13 have no whole share per question (100 / 13 = 7.69...), so a score summed from rounded
    /// shares would miss 100.
    /// </summary>
    public static TheoryData<int, int, float, string, float, int> Results() => new()
    {
        // (questions, right) → score, rate text, ring target, judgement picture
        { 10, 7, 70, "正 确 率 70.00 %", 0.5516f, 1 },
        { 10, 10, 100, "正 确 率 100.00 %", 0.788f, 3 },
        { 6, 6, 100, "正 确 率 100.00 %", 0.788f, 3 },
        { 13, 13, 100, "正 确 率 100.00 %", 0.788f, 3 },
        { 10, 0, 0, "正 确 率 0.00 %", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_score_counts_right_answers_whole(int questions, int right, float score, string rate, float ring, int judgement)
    {
        using var device = Device(Many(questions));
        // Set before the quiz starts, since the expected scores hold only if the quiz has exactly
        // this many positions.
        GlobalVariable.questionCount = questions;
        device.StartQuiz("quiz");
        End(device, right);

        var end = device.Player.endPanelControl!;
        Assert.Equal(score, ScenceData.score);
        Assert.Equal(rate, end.textRate!.Content);
        Assert.Equal(ring, end.totalFillAmount, 4);
        Assert.Equal(judgement, end.Judgement);
        Assert.Same(end.judgeWordArray[judgement], end.judgeWord!.Sprite);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N0} 分", score), end.textScore!.Content);
        Assert.True(device.Shown(ExamPlayerKit.EndPanelName));
        Assert.False(device.Shown(ExamPlayerKit.PanelName));
        Assert.Equal(ScenceState.summary, ScenceData.currentState);
    }

    [Fact]
    public void Rows_number_from_zero_split_once_at_24_characters_and_colour_the_answer()
    {
        // Texts of 23, 24 and 60 characters: "n.\t" and the right options.
        var options = new[] { new string('甲', 20), new string('乙', 21), new string('丙', 57) };
        // The prefix "n.\t" takes 3 characters, so options of 20, 21 and 57 give texts of 23, 24
        // and 60.
        using var device = Device(string.Concat(options.Select((o, i) => Q("r" + i, options: $"<right>{o}</right><error>错</error>"))));
        device.StartQuiz("quiz");
        End(device, 0);

        var rows = device.Player.imageListFather!.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(QuestingPanel.RowPrefix, StringComparison.Ordinal)).ToList();
        var texts = rows.Select(r => r.Transform.GetChild(0).GetComponent<Text>()!).ToList();
        var expected = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var text = i + ".\t" + ScenceData.questions[i].rightAnswers[0];
            // A text of 23 stays one row; 24 already splits, into 24 characters and an empty rest;
            // 60 becomes 24 and 36, with no second split. That makes five rows, built in the
            // quiz's own question order.
            expected.AddRange(text.Length < 24 ? [text] : [text[..24], text[24..]]);
        }

        Assert.Equal(expected, texts.Select(t => t.Content));
        Assert.StartsWith("0.", texts[0].Content, StringComparison.Ordinal);
        Assert.All(texts, t => Assert.Equal(ScenceData.listIsFalse, t.Color));
        // Row names are compared up to their last underscore; the number counts rows, not
        // questions, so it runs from 0 to 4.
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(n => QuestingPanel.RowPrefix + n + "_"), rows.Select(r => r.Name[..(r.Name.LastIndexOf('_') + 1)]));

        // A split row's first part loses its mark; the last part of a wrong answer carries it.
        var marks = rows.Select(r => r.Transform.GetChild(1).GetComponent<Image>()!).ToList();
        Assert.Equal(new Color(0, 0, 0, 0), marks[expected.FindIndex(t => t.Length == 24)].Color);
        Assert.NotNull(marks[^1].Sprite);
        Assert.Equal(expected.Count, ScenceData.listIndex);
    }

    [Fact]
    public void A_question_left_by_the_countdown_is_wrong_the_time_shows_minutes_and_seconds_and_the_ring_fills_by_steps()
    {
        using var device = Device(Many(2));
        device.Click("quiz");
        device.Click(ExamStartKit.TimeSwitchName);
        device.Click(ExamStartKit.StartButtonName);
        device.Step(2);
        device.Choose(device.Current.rightAnswers[0]);
        device.Click(ExamPlayerKit.NextButtonName);
        ((ManualClock)device.Runtime.Clock).FrameDuration = TimeSpan.FromSeconds(0.1);
        // 170 frames of 0.1 s are 17 s, enough for the unanswered second question to run out and
        // the end panel to open; one right of two gives 50.
        device.Step(170);
        Assert.True(device.Shown(ExamPlayerKit.EndPanelName));
        Assert.Equal(50, ScenceData.score);
        Assert.Equal(ScenceData.listIsFalse, device.Player.imageListFather!.Children.Last().GetChild(0).GetComponent<Text>()!.Color);

        var end = device.Player.endPanelControl!;
        // 3725 s is 1 h 2 min 5 s, and the hour does not appear in the text.
        ScenceData.useTime = 3725;
        // Half of the full 0.788 sets the target to 0.394.
        end.EndShow(0.5f);
        Assert.Equal("总 用 时 02:05", end.textTotalTime!.Content);

        // 0.394 of fill at 0.007 a physics step: 57 steps, one a frame, the text turned round with it, upright.
        ((ManualClock)device.Runtime.Clock).FrameDuration = TimeSpan.FromSeconds(device.Runtime.Time.FixedDeltaTime);
        var ring = end.imageScore!;
        ring.FillAmount = 0;
        // 56 * 0.007 = 0.392 is still short of 0.394, so the target stands; the next step would
        // reach 0.399, is held at 0.394 and resets the target to -1.
        device.Step(56);
        Assert.Equal(56 * 0.007f, ring.FillAmount, 3);
        Assert.NotEqual(-1, end.totalFillAmount);
        device.Step();
        Assert.Equal(0.394f, ring.FillAmount, 4);
        Assert.Equal(-1, end.totalFillAmount);
        var centre = ring.Transform.LocalPosition;
        var start = end.initTextPos - centre;
        var now = end.textMove!.Transform.LocalPosition - centre;
        // Start angle minus current angle is positive for a clockwise turn; adding a full circle
        // before the remainder keeps it from going negative when Atan2 wraps.
        var turned = MathF.Atan2(start.Y, start.X) - MathF.Atan2(now.Y, now.X);
        Assert.Equal(0.394 * 2 * Math.PI, (turned + 2 * MathF.PI) % (2 * MathF.PI), 3);
        Assert.Equal(Quaternion.Identity, end.textMove.Transform.LocalRotation);
    }

    [Fact]
    public void Again_starts_a_new_quiz_with_the_same_choices_and_back_returns_to_the_start_panel()
    {
        using var device = Device(Many(3));
        device.StartQuiz("quiz");
        End(device, 3);
        device.Click(ExamEndKit.AgainName);
        // The new quiz needs frames to come up before its state is read, as in StartQuiz.
        device.Step(2);
        Assert.Equal(ScenceState.exam, ScenceData.currentState);
        Assert.True(device.Shown(ExamPlayerKit.PanelName));
        Assert.False(device.Shown(ExamPlayerKit.EndPanelName));
        Assert.Equal(0, device.Player.endPanelControl!.imageScore!.FillAmount);
        Assert.Equal(1, Time.TimeScale);
        Assert.DoesNotContain(device.Player.imageListFather!.Children, c => c.SceneObject.Name.StartsWith(QuestingPanel.RowPrefix, StringComparison.Ordinal));

        End(device, 1);
        device.Click(ExamEndKit.BackName);
        // Opening the back dialog stops time, and only the confirming tap below sets it running
        // again.
        Assert.Equal(0, Time.TimeScale);
        device.Click(ExamEndKit.BackConfirmName);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(ScenceState.rePrepare, ScenceData.currentState);
        Assert.True(device.Shown(ExamStartKit.StartPanelName));
        Assert.Equal(-1, device.Player.endPanelControl.totalFillAmount);
        Assert.Equal(0, ScenceData.score);
    }
}
