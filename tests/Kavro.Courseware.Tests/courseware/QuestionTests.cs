/*
 * Plays lessons whose first page holds a question, and checks how its file is found, how rows are
 * laid out and judged, and when the lesson goes on. Question and Element produce the XML, Open
 * writes it, opens the lesson and steps until the question pauses it, and Tap sends touches
 * through the input at a row's place on the screen. Rows and Colours then turn the panel into
 * short strings for comparison. Page time, status and time scale are static, so tests act only
 * after Open has returned with the lesson paused.
 */
using System.Globalization;
using System.Text;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// The in-lesson question in the lesson player: a page whose question opens at 0.2 s, its file in
/// the page folder, taps on its rows and its confirm control through the input, and what follows:
/// the rows (letter and text), their colours ("i" initial, "s" chosen, "r" right, "e" wrong) and the
/// lesson's status a little more than a second later.
/// </summary>
public sealed class QuestionTests : IDisposable
{
    private readonly SystemHarness _h = new SystemHarness().UseHomeFolders();
    private readonly string _folder;

    /// <summary>
    /// Sets a default screen; the layout tests set their own size before they open the lesson,
    /// since the layout follows the screen.
    /// </summary>
    public QuestionTests()
    {
        _folder = _h.HomeRoot + "microlesson/Q_1";
        _h.Runtime.Platform.SetScreenSize(1280, 720);
    }

    public void Dispose() => _h.Dispose();

    private Runtime Runtime => _h.Runtime;

    /// <summary>
    /// Builds the question file. In the cases below type 0 is a choice between answers and type 1 a
    /// true-or-false statement with a single answer. The blanks around the content are deliberate:
    /// the panel must show it trimmed.
    /// </summary>
    private static string Question(int type, params (string Text, bool Right)[] answers)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"""<library><Question id="1" content="  问题 Question  " type="{type}">""");
        foreach (var (answer, right) in answers)
        {
            text.Append(CultureInfo.InvariantCulture, $"""<Answer content="{answer}" isAnswer="{(right ? "True" : "False")}" />""");
        }

        return text.Append("</Question></library>").ToString();
    }

    /// <summary>
    /// The question appears at 0.2 s of a 30 s page. Its height h is that of one row in page units,
    /// from which the panel's height follows.
    /// </summary>
    private static string Element(string fileName, float h = 100) =>
        $"""<Qas><Qa id="7" appearTime="0.2" endTime="30" Filename="{fileName}" x="100" y="100" w="900" h="{h.ToString(CultureInfo.InvariantCulture)}"><style>default</style></Qa></Qas>""";

    /// <summary>Opens a one-page lesson whose question the document names <paramref name="documentName"/>, and plays until the lesson pauses.</summary>
    private VqaController Open(string documentName, string fileName, string question, float h = 100, int pages = 1)
    {
        // Only page 1 has the question. With one page the range is empty; with four it adds pages
        // 2 to 4.
        LessonFolder.Write(_folder, [new LessonPage(30, Element(documentName, h)), .. Enumerable.Range(2, pages - 1).Select(i => new LessonPage(30, Title: "第" + i + "页 Page " + i))]);
        // The path is resolved first, so a name such as "../q.xml" puts the file in the lesson
        // folder, outside the page's own.
        var path = Path.GetFullPath(Path.Combine(_folder, "1", fileName));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, question);
        LessonFolder.Open(_h.Device, _folder);
        // The pause comes even when no question can be read, so the cases without rows get past
        // this wait as well.
        _h.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.pause, 500, frame: TimeSpan.FromSeconds(0.02), waitedFor: "the question to pause the lesson");

        return SceneObject.FindComponents<VqaController>(includeInactive: true).Single();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(720, 1280)]
    public void Beside_an_open_question_the_pause_overlay_shows_four_page_buttons_whole_above_the_page_marks(int width, int height)
    {
        Runtime.Platform.SetScreenSize(width, height);
        Open("q.xml", "q.xml", Question(0, ("两个", true), ("三个", false)), h: 600, pages: 4);
        var list = SceneObject.Find(StravPlayerScene.PageListName)!.Transform;
        // Reads the list afresh on each call, because buttons appear while frames are stepped.
        List<SceneObject> Shown() => [.. list.Children.Select(c => c.SceneObject).Where(o => o.ActiveInHierarchy)];
        _h.Device.TryStepUntil(() => Shown().Count >= 4, 300);

        // A lesson plays on its side: an upright screen has turned.
        Canvas.ForceUpdateCanvases();
        (width, height) = (Runtime.Platform.ScreenWidth, Runtime.Platform.ScreenHeight);
        var pages = Shown();
        Assert.Equal(4, pages.Count);
        var buttons = RectTransform.Of(SceneObject.Find(StravPlayerScene.ButtonPanelName)!).ScreenRect;
        foreach (var page in pages)
        {
            // Screen y grows upwards, so a button must end below the button panel's lower edge and
            // start above the band of page marks. Half a pixel is allowed for rounding.
            var r = RectTransform.Of(page).ScreenRect;
            Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= buttons.Y, $"{page.Name} at {r} on a {width}x{height} screen below the buttons at {buttons}");
            Assert.True(r.Y >= (LessonOverlayFrame.PageMarksBand * height) - 0.5f, $"{page.Name} at {r} lies on the page's marks");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    public void Short_answers_grow_with_their_rows_on_a_tall_screen(int width, int height)
    {
        Runtime.Platform.SetScreenSize(width, height);
        var q = Open("q.xml", "q.xml", Question(0, ("两个 Two", true), ("三个 Three", false), ("四个 Four", false)));
        _h.Step();
        Canvas.ForceUpdateCanvases();

        foreach (var row in q.answers)
        {
            var text = row.Transform.Find(VqaController.AnswerTextName)!.SceneObject.GetComponent<Text>()!;
            var box = RectTransform.Of(row);
            // Converts the font size from layout units to pixels by the row's own scale. A size of
            // 30 in a row 100 units high drawn 66.7 px high gives about 20 px.
            var pixels = text.DrawnFontSize * box.ScreenRect.Height / box.Rect.Height;
            // Two limits apply: a quarter of the row's height, so text grows with the row, and 12
            // px, so it stays readable in a low row.
            Assert.True(pixels >= 0.25f * box.ScreenRect.Height && pixels >= 12, $"\"{text.Content}\" at {pixels:F0} px in a row {box.ScreenRect.Height:F0} px high");
        }
    }

    private void Tap(SceneObject target)
    {
        // Layout is brought up to date first; a stale rectangle would send the tap to the wrong
        // place.
        Canvas.ForceUpdateCanvases();
        var r = target.GetComponent<RectTransform>()!.ScreenRect;
        var input = new InputScript(Runtime.Input);
        input.Tap(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        _h.Step(input.QueuedFrames);
    }

    private static string Rows(VqaController q) => string.Join("|", q.answers.Select(row =>
        row.Transform.Find(VqaController.OptionTextName)!.SceneObject.GetComponent<Text>()!.Content + " "
        + row.Transform.Find(VqaController.AnswerTextName)!.SceneObject.GetComponent<Text>()!.Content));

    /// <summary>
    /// Reads the colour behind each row, top to bottom. A colour outside the four known ones
    /// becomes "?", so the comparison fails with a readable string.
    /// </summary>
    private static string Colours(VqaController q) => string.Join(" ", q.answers.Select(row =>
        row.Transform.Find(VqaController.BackImageName)!.SceneObject.GetComponent<Image>()!.Color switch
        {
            var c when c == VqaController.initColor => "i",
            var c when c == VqaController.selectColor => "s",
            var c when c == VqaController.rightColor => "r",
            var c when c == VqaController.errorColor => "e",
            _ => "?",
        }));

    private static readonly (string, bool)[] OneRight = [("两个 Two", false), ("三个 Three", false), ("四个 Four", true)];
    private static readonly (string, bool)[] TwoRight = [("a", true), ("b", false), ("c", true), ("d", false)];

    /// <summary>
    /// Columns: name in the document, file on the disk, question, taps, rows expected, colours
    /// expected, and the status a second later. Taps are row indexes from 0, with C for the confirm
    /// control: "0,2,C" chooses A and C and then confirms. A wrong single choice turns red and also
    /// shows the right row, as in "e i r", where row 0 was tapped and row 2 is right.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, PPTStatus> Cases => new()
    {
        // The document's "SL_" name finds the bare file, a bare name finds the "YL_" one.
        { "SL_q.xml", "q.xml", Question(0, OneRight), "2", "A 两个 Two|B 三个 Three|C 四个 Four", "i i r", PPTStatus.play },
        { "q.xml", "YL_q.xml", Question(0, OneRight), "0", "A 两个 Two|B 三个 Three|C 四个 Four", "e i r", PPTStatus.pause },
        // A true-or-false statement: the right row first.
        { "t.xml", "t.xml", Question(1, ("对吗", true)), "0", "A Yes|B No", "r i", PPTStatus.play },
        { "t.xml", "t.xml", Question(1, ("对吗", false)), "1", "A No|B Yes", "r e", PPTStatus.pause },
        // Two right answers: a tap only chooses; a second tap lets go; the confirm control judges.
        { "m.xml", "m.xml", Question(0, TwoRight), "0", "A a|B b|C c|D d", "s i i i", PPTStatus.pause },
        { "m.xml", "m.xml", Question(0, TwoRight), "0,0", "A a|B b|C c|D d", "i i i i", PPTStatus.pause },
        { "m.xml", "m.xml", Question(0, TwoRight), "0,2,C", "A a|B b|C c|D d", "r i r i", PPTStatus.play },
        { "m.xml", "m.xml", Question(0, TwoRight), "0,1,C", "A a|B b|C c|D d", "r e r i", PPTStatus.pause },
        // A right answer written with blanks around it is shown, and judged, without them.
        { "b.xml", "b.xml", Question(0, ("x", false), ("  y  ", true)), "1", "A x|B y", "i r", PPTStatus.play },
        // No question: no rows, and the lesson waits for the learner.
        { "../q.xml", "../q.xml", Question(0, OneRight), "", "", "", PPTStatus.pause },
        { "q.xml", "q.xml", Question(1, ("a", true), ("b", false)), "", "", "", PPTStatus.pause },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rows_the_taps_and_the_judgement_decide_whether_the_lesson_goes_on(string documentName, string fileName, string question, string taps, string rows, string colours, PPTStatus after)
    {
        var q = Open(documentName, fileName, question);
        Assert.Equal(rows.Length > 0, q.basePanel!.ActiveInHierarchy);
        Assert.Equal(rows, Rows(q));
        if (rows.Length > 0)
        {
            Assert.Equal("问题 Question", q.questionText!.Content);
            // The confirm control is there just for questions with more than one right answer;
            // with one, the tap itself is judged.
            Assert.Equal(q.rightAnswer.Count > 1, q.ensurePanel!.ActiveInHierarchy);
        }

        // An empty string yields no taps, which suits the cases without rows.
        foreach (var tap in taps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Tap(tap == "C" ? q.ensurePanel!.Transform.GetChild(0).SceneObject : q.answers[int.Parse(tap, CultureInfo.InvariantCulture)]);
        }

        Assert.Equal(colours, Colours(q));
        // Slightly more than the second a right answer waits, so the lesson has gone on if it is
        // going to.
        _h.Step(TimeSpan.FromSeconds(1.05));
        Assert.Equal(after, PPTGlobal.pptStatus);
        // While the lesson still waits on a question that has rows, its panel stays open; once it
        // plays on, the panel is closed.
        Assert.Equal(after == PPTStatus.pause && rows.Length > 0, q.basePanel.ActiveInHierarchy);
        if (documentName.StartsWith("../", StringComparison.Ordinal))
        {
            Assert.Contains(VqaController.NotFoundLog, _h.LogText, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// With the scale at 0, a delay counted in game time would never end. At 0.9 s the lesson must
    /// still wait; 0.15 s more makes 1.05 s, it plays, and the scale is back at 1.
    /// </summary>
    [Fact]
    public void A_right_answer_goes_on_a_second_of_real_time_later_whatever_the_time_scale()
    {
        var q = Open("q.xml", "q.xml", Question(0, OneRight));
        Tap(q.answers[2]);
        Time.TimeScale = 0;

        _h.Step(TimeSpan.FromSeconds(0.9));
        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        _h.Step(TimeSpan.FromSeconds(0.15));

        Assert.Equal((PPTStatus.play, 1f), (PPTGlobal.pptStatus, Time.TimeScale));
        // The question has returned from the top canvas, where it sits while open, to its own
        // page.
        Assert.Same(PPTResourcePool.slideObjs[1].Transform, q.Transform.Parent);
    }

    [Fact]
    public void Five_answers_make_the_panel_six_rows_of_the_authored_height_and_25_more_down_from_its_top()
    {
        var q = Open("q.xml", "q.xml", Question(0, ("a", true), ("b", false), ("c", false), ("d", false), ("e", false)), h: 80);
        _h.Step();

        var panel = q.basePanel!.GetComponent<RectTransform>()!.ScreenRect;
        // Five answers and the question text make six rows: (80 + 25) times 6 is 630 page units,
        // or 420 px on a screen 720 high, as pages are laid out 1080 high.
        Assert.Equal((80 + 25) * 6 * 720 / 1080f, panel.Height, 2);
        // The page measures y from the top and the screen from the bottom: 100 units are 66.7 px,
        // so the panel's top edge lies at 653.3.
        Assert.Equal(720 - (100 * 720 / 1080f), panel.YMax, 2);
        Assert.Same(PPTController.Instance!.VqaTopCanvas!.Transform, q.Transform.Parent);
    }

    [Fact]
    public void Going_on_without_an_answer_closes_the_question_for_the_visit_and_a_new_visit_asks_again()
    {
        var q = Open("q.xml", "q.xml", Question(0, OneRight));
        PPTController.Instance!.startButton();
        // Page time stays past the question's 0.2 s throughout this second, and the question must
        // not open again.
        _h.Step(TimeSpan.FromSeconds(1));

        Assert.Equal(PPTStatus.play, PPTGlobal.pptStatus);
        Assert.False(q.basePanel!.ActiveInHierarchy);
        Assert.Same(PPTResourcePool.slideObjs[1].Transform, q.Transform.Parent);

        // On the only page lastSlide starts a new visit from time zero; 0.3 s is enough to pass
        // the 0.2 s mark, so the question opens and pauses again.
        PPTController.Instance.lastSlide();
        _h.Step(TimeSpan.FromSeconds(0.3));
        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        Assert.True(q.basePanel.ActiveInHierarchy);
    }
}
