/*
 * Tests the counting of wrong answers in the SQLite store and the draw that reads those counts to
 * put the most-missed questions first. Each test gets a home folder of its own and points the
 * static bank, library and path at it. Answers go in through the store component, Draw writes a
 * bank and draws from it with a seeded random source, and Rows reads the database back over a
 * separate connection. The later tests put an unwritable, damaged or foreign thing in the store's
 * place and check that counting and drawing go on, with the number of warnings pinned.
 */
using Kavro.Tests.TestSupport;
using static Kavro.Tests.Exam.TestBanks;

namespace Kavro.Tests.Exam;

/// <summary>
/// The wrong-answer store in a real "ErrQa.db" and the draw that puts the most-missed questions of a
/// library first: counts net of right answers per bank and library, the share of a quiz they get,
/// class papers taken whole, the questions that are never drawn.
/// </summary>
public sealed class QuizStoreTests : IDisposable
{
    private readonly SystemHarness _home = new SystemHarness().UseHomeFolders();
    private readonly QaDao _store;

    public QuizStoreTests()
    {
        _store = new SceneObject(nameof(QaDao)).AddComponent<QaDao>();
        // The path is used as a plain prefix to which a file name is appended. The bank and
        // library names set with it are the ones the draw looks up in the store, so they match
        // those Answer records under.
        BankScriControl.currentQaPath = _home.Dir("bank");
        (GlobalVariable.bankName, GlobalVariable.libName) = ("bank", "L");
    }

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Reads the whole table as tuples, copied into a list before the connection closes. It does
    /// not create the table, so an answer must have been recorded first.
    /// </summary>
    private List<(string? Id, int Count, string? Bank, string? Lib)> Rows()
    {
        var db = new DbRepository<ErrorQa>();
        db.CreateDb(_home.HomeRoot + QaDao.DatabaseName);
        try
        {
            return [.. db.Select(_ => true).Select(r => (r.id, r.count, r.bankName, r.libName))];
        }
        finally
        {
            db.Close();
        }
    }

    /// <summary>
    /// Records one answer per flag, in order: true is a wrong answer and adds one, false is a right
    /// answer and takes one off.
    /// </summary>
    private void Answer(string id, params bool[] wrong)
    {
        foreach (var w in wrong)
        {
            _store.recordErrorQa(id, "bank", "L", w);
        }
    }

    [Fact]
    public void Answers_count_wrong_minus_right_per_question_bank_and_library()
    {
        Answer("1", true);
        Assert.Equal([("1", 1, "bank", "L")], Rows());
        // A right answer that brings the count to 0 removes the row, and one for a question
        // without a row creates none, so counts do not go negative.
        Answer("1", false);
        Assert.Empty(Rows());
        Answer("2", false);
        Assert.Empty(Rows());

        // Two wrong and one right leave 1. The same id in another library or another bank has a
        // row of its own.
        Answer("3", true, true, false);
        _store.recordErrorQa("3", "bank", "M", true);
        _store.recordErrorQa("3", "other", "L", true);
        Assert.Equal([("3", 1, "bank", "L"), ("3", 1, "bank", "M"), ("3", 1, "other", "L")], Rows());
        // The store holds no open connection between answers, which lets the tests open, delete or
        // replace the file.
        Assert.Null(_store.db);
    }

    [Fact]
    public void The_most_missed_come_largest_first_with_equal_counts_in_the_order_first_missed()
    {
        Answer("a", true);
        Answer("b", true, true, true);
        Answer("c", true);
        Answer("d", true, true);
        _store.recordErrorQa("e", "bank", "other library", true);

        // The counts are b 3, d 2, a 1 and c 1; a precedes c because it was missed first, and e is
        // left out as it belongs to another library.
        Assert.Equal(["b", "d", "a", "c"], _store.getTopErrorQaId(10, "bank", "L"));
        Assert.Equal(["b", "d"], _store.getTopErrorQaId(2, "bank", "L"));
        Assert.Empty(_store.getTopErrorQaId(0, "bank", "L"));
    }

    private Question[] Draw(string bank, int n, int seed = 3)
    {
        File.WriteAllText(BankScriControl.currentQaPath + "bank.xml", bank);
        // A fixed seed makes a draw repeatable, so two draws can be compared question by question.
        QuizRandom.Source = new Random(seed);
        return QuizDraw.randomQuestion(n, 100);
    }

    [Fact]
    public void A_tenth_draw_takes_up_to_three_most_missed_first_and_a_third_draw_none()
    {
        var bank = Document(Library("L", "lib-7", Many(12)));
        Answer("5", true, true, true);
        Answer("9", true, true);
        Answer("2", true);
        Answer("11", true);

        var quiz = Draw(bank, 10);
        // Three tenths of 10 gives three places: question 5 with three misses, 9 with two, then 2,
        // which ties with 11 at one miss but was missed earlier.
        Assert.Equal(["5", "9", "2"], quiz.Take(3).Select(q => q.qid));
        // The questions put first must not be drawn a second time when the rest of the quiz is
        // filled.
        Assert.Equal(10, quiz.Select(q => q.qid).Distinct().Count());
        Assert.Equal("lib-7", Question.LibId);
        Assert.Same(quiz, ScenceData.questions);

        // floor(0.3 × 3) = 0: the draw is the one it is without a store.
        var withStore = Draw(bank, 3, seed: 11).Select(q => q.qid).ToList();
        // With the store deleted and the same seed the draw must come out identical, so counts
        // that win no place do not disturb the random order either.
        File.Delete(_home.HomeRoot + QaDao.DatabaseName);
        Assert.Equal(withStore, Draw(bank, 3, seed: 11).Select(q => q.qid));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Two_candidates_come_in_document_order_and_the_undrawable_never_come(int seed)
    {
        var bank = Document(Library("L", "1", Q("first") + Q("no grade", grade: null) + Q("high", grade: "150") + Q("no stem", stem: null, grade: "1") + Q("second")));
        // The question with grade 150 is the most missed, yet it must stay out: being in the store
        // does not make an undrawable question drawable.
        Answer("high", true, true);

        var quiz = Draw(bank, 10, seed);
        Assert.Equal(["first", "second"], quiz.Select(q => q.qid));
    }

    [Fact]
    public void A_class_paper_is_taken_whole_with_at_most_seven_most_missed_first()
    {
        // A bank named after a class paper is taken whole: all 25 questions come although 10 are
        // asked for, and questionCount is set to 25.
        GlobalVariable.bankName = "classId_5_QAXML";
        File.WriteAllText(BankScriControl.currentQaPath + GlobalVariable.bankName + ".xml", Document(Library("L", "paper-1", Many(25))));
        // The most-missed questions stand at the end of the document, so finding them first cannot
        // come from document order. Three tenths of 25 is 7.5, cut to seven places, which leaves
        // out the eighth, question 18.
        foreach (var (id, times) in new[] { ("25", 9), ("24", 8), ("23", 7), ("22", 6), ("21", 5), ("20", 4), ("19", 3), ("18", 2) })
        {
            _store.recordErrorQa(id, GlobalVariable.bankName, "L", true);
            for (var i = 1; i < times; i++)
            {
                _store.recordErrorQa(id, GlobalVariable.bankName, "L", true);
            }
        }

        QuizRandom.Source = new Random(4);
        var quiz = QuizDraw.randomQuestion(10, 100);

        Assert.Equal(25, quiz.Length);
        Assert.Equal(25, GlobalVariable.questionCount);
        Assert.Equal(["25", "24", "23", "22", "21", "20", "19"], quiz.Take(7).Select(q => q.qid));
    }

    /// <summary>
    /// Counts the warnings that contain the text, so a test can demand exactly one rather than at
    /// least one.
    /// </summary>
    private int Warnings(string text) => _home.Console.Count(c => c.Kind == LogKind.Warning && c.Message.Contains(text, StringComparison.Ordinal));

    // No store, and none can be made: the home's folder takes no new file.
    [Fact]
    public void A_store_that_cannot_be_opened_counts_nothing_warns_once_and_the_draw_goes_on_without_it()
    {
        Question[] quiz;
        using (new UnwritableFolder(_home.HomeRoot))
        {
            // Three answers fail against the same store, and together they may give one warning.
            Answer("1", true, true, false);
            quiz = Draw(Document(Library("L", "1", Many(4))), 10);
        }

        Assert.Equal(4, quiz.Length);
        Assert.Equal(1, Warnings("the wrong-answer store " + _home.HomeRoot + QaDao.DatabaseName + " cannot be used, answers are not counted"));
        Assert.Contains("the most-missed questions could not be read, the draw goes on without them", _home.LogText, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so their absence shows that the log gives
        // the reason without the stack.
        Assert.DoesNotContain("   at ", _home.LogText, StringComparison.Ordinal);
    }

    // A folder in the store's place may hold someone's files: it is set aside whole, and the store counts.
    [Fact]
    public void A_folder_in_the_stores_place_is_set_aside_and_the_store_made()
    {
        var path = _home.HomeRoot + QaDao.DatabaseName;
        // Writing a file below the store's name makes that name a folder, with content that has to
        // survive.
        _home.WriteFile(QaDao.DatabaseName + "/kept.txt", "the user's");

        Answer("1", true);

        Assert.Equal([("1", 1, "bank", "L")], Rows());
        Assert.Equal("the user's", File.ReadAllText(path + ".bad/kept.txt"));
        Assert.Equal(1, Warnings(path + " in the home is a folder where a file belongs: it is set aside as ErrQa.db.bad"));
    }

    [Fact]
    public void A_store_that_may_not_be_written_keeps_its_counts_and_warns_once()
    {
        Answer("1", true);
        var path = _home.HomeRoot + QaDao.DatabaseName;
        // The bytes are compared afterwards, which proves the failed answers left no partial write
        // behind.
        var kept = File.ReadAllBytes(path);
        using (new UnwritableFolder(path))
        {
            Answer("2", true);
            Answer("1", true, true);
        }

        Assert.Equal(kept, File.ReadAllBytes(path));
        Assert.Equal(1, Warnings("the wrong-answer store " + path + " cannot be used"));

        // SQLite's reason, not the whole text of the error with its stack.
        Assert.Contains(_home.Console, c => c.Kind == LogKind.Warning && c.Message.EndsWith(": attempt to write a readonly database", StringComparison.Ordinal));

        // Writable again, the store counts on, and a later failure is warned about again.
        Answer("1", true);
        // One miss from before and one from now make 2; the two answers to question 1 given while
        // the file was read-only were not saved up.
        Assert.Equal([("1", 2, "bank", "L")], Rows());
    }

    public static TheoryData<string> Damages => ["garbage", "cut halfway", "empty header"];

    // What it held cannot be read: the store is made anew once, the answers after count from there.
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_made_anew_with_one_warning_and_counts_on(string damage)
    {
        var path = _home.HomeRoot + QaDao.DatabaseName;
        var db = new DbRepository<ErrorQa>();
        db.CreateDb(path);
        db.CreateTable();
        // Two thousand rows spread the file over many pages, so the half cut loses real data and
        // the cleared header leaves plenty of intact content behind it.
        db.InsertAll(Enumerable.Range(1, 2000).Select(i => new ErrorQa { id = "question " + i, count = 1, bankName = "bank", libName = "L" }).ToArray());
        db.Close();

        var bytes = File.ReadAllBytes(path);
        // Three kinds of damage: a text that is no database, a file missing its second half, and
        // one whose first 100 bytes, the SQLite header, are zeroed while the rest is kept.
        byte[] damaged = damage switch
        {
            "garbage" => "not a database, whatever a power cut left"u8.ToArray(),
            "cut halfway" => bytes[..(bytes.Length / 2)],
            _ => [.. new byte[100], .. bytes[100..]],
        };
        File.WriteAllBytes(path, damaged);

        Answer("a", true);
        Answer("a", true);
        Answer("b", true);

        // None of the 2000 old rows come back, and the answer that met the damage is itself
        // counted, so a stands at 2.
        Assert.Equal([("a", 2, "bank", "L"), ("b", 1, "bank", "L")], Rows());
        Assert.Equal(1, Warnings("the wrong-answer store " + path + " is damaged and is made anew, the damaged one kept as " + QaDao.AsideName));
        Assert.Equal(0, Warnings("cannot be used"));
        Assert.DoesNotContain(_home.Console, c => c.Kind == LogKind.Error);
        // The damaged file is kept byte for byte under the .bad name.
        Assert.Equal(damaged, File.ReadAllBytes(path + ".bad"));
    }

    // Opening a FIFO would wait for a writer for ever: it is refused at once, named, and set aside,
    // and the draw and the counting go on with a new store.
    [Fact]
    public async Task A_fifo_in_the_stores_place_is_set_aside_and_the_store_made_anew()
    {
        var path = Fifo.Make(_home.HomeRoot + QaDao.DatabaseName);

        // A hang shows as a failure here rather than as a stuck suite.
        var quiz = await Task.Run(() => Draw(Document(Library("L", "1", Many(4))), 10)).WaitAsync(TimeSpan.FromSeconds(30));
        Answer("1", true);

        Assert.Equal(4, quiz.Length);
        // The FIFO itself was moved aside, not read or replaced by a copy.
        Assert.Equal(FileKind.Special, DeviceFiles.KindOf(path + ".bad"));
        Assert.Equal([("1", 1, "bank", "L")], Rows());
        var warning = Assert.Single(_home.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.Equal(path + " is not a regular file (a FIFO, a device or a socket stands in its place): the wrong-answer store is set aside as ErrQa.db.bad and made anew", warning.Message);
    }

    [Fact]
    public void A_missing_bank_or_library_draws_nothing()
    {
        // The bank holds a library named other while the chosen one is L, so the draw is empty and
        // the log names both; a missing bank file gives an empty draw as well, not an exception.
        Assert.Empty(Draw(Document(Library("other", "1", Many(3))), 10));
        File.Delete(BankScriControl.currentQaPath + "bank.xml");
        Assert.Empty(QuizDraw.randomQuestion(10, 100));
        Assert.Contains("no library L in the bank bank", _home.LogText, StringComparison.Ordinal);
    }
}
