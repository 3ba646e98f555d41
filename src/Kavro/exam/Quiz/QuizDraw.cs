using System.Xml;

namespace Kavro.Exam;

/// <summary>
/// The draw that starts a quiz from the chosen library of the current bank: the most-missed
/// questions first (a share of the quiz), then the other drawable questions shuffled; a class
/// paper is taken whole.
/// </summary>
public static class QuizDraw
{
    /// <summary>
    /// Fills <see cref="ScenceData.questions"/> with a quiz of at most <paramref name="n"/> questions
    /// whose grade is at most <paramref name="maxGrade"/>, from the library <see cref="GlobalVariable.libName"/>
    /// of the bank <see cref="GlobalVariable.bankName"/> in the bank folder. A bank or library that
    /// cannot be found gives an empty quiz; a store that cannot be read gives a draw without
    /// most-missed questions. Both are logged.
    /// </summary>
    public static Question[] randomQuestion(int n, float maxGrade)
    {
        var quiz = Draw(n, maxGrade);
        ScenceData.questions = quiz;
        ScenceData.errorQts.Clear();
        return quiz;
    }

    private static Question[] Draw(int n, float maxGrade)
    {
        var bankName = GlobalVariable.bankName;
        var libName = GlobalVariable.libName;
        if (BankFile(bankName) is not { } bank || BankXml.LibraryNamed(bank, libName) is not { } library)
        {
            DebugLog.DebugLogInfo("no library " + TextForLog.Shorten(libName, 100) + " in the bank " + TextForLog.Shorten(bankName, 100));
            return [];
        }

        Question.LibId = library.GetAttribute("id");
        var all = BankXml.Questions(library);
        if (GlobalVariable.IsClassBank)
        {
            // A class paper is always taken whole.
            n = all.Count;
            GlobalVariable.questionCount = n;
        }

        var taken = new List<XmlElement>();
        foreach (var id in MostMissed((int)Math.Floor(GlobalVariable.errorReappear * n), bankName, libName))
        {
            if (all.FirstOrDefault(q => q.GetAttribute("qid") == id && BankXml.IsDrawable(q, maxGrade)) is { } missed && !taken.Contains(missed))
            {
                taken.Add(missed);
            }
        }

        var candidates = all.Where(q => BankXml.IsDrawable(q, maxGrade)).ToList();
        var length = Math.Max(0, Math.Min(n, candidates.Count));
        var remaining = candidates.Where(q => !taken.Contains(q) && BankXml.HasStem(q)).ToList();
        if (remaining.Count >= 3)
        {
            for (var j = 0; j < remaining.Count; j++)
            {
                int d;
                do
                {
                    d = QuizRandom.Next(remaining.Count);
                }
                while (d == j);
                (remaining[j], remaining[d]) = (remaining[d], remaining[j]);
            }
        }

        return [.. taken.Concat(remaining).Take(length).Select(q => new Question(q))];
    }

    /// <summary>
    /// The document "<paramref name="bankName"/>.xml" of the bank folder (a bank or the bank list),
    /// or none; one that cannot be read is logged, and one that is no XML document, or that its
    /// module installed and is no file now, is handed to the installed files' gate, which names it
    /// once and takes it back with its module.
    /// </summary>
    public static XmlDocument? BankFile(string bankName) => BankFile(bankName, wrong: null);

    /// <summary>
    /// The bank list "<paramref name="listName"/>.xml" of the bank folder, as <see cref="BankFile(string)"/>;
    /// a document that holds no list of banks (another bank in its place) is damage too, which its
    /// record tells from what the module sent.
    /// </summary>
    public static XmlDocument? BankListFile(string listName) =>
        BankFile(listName, wrong: list => list.SelectSingleNode("//banks") is XmlElement ? null : "it holds no list of banks");

    private static XmlDocument? BankFile(string bankName, Func<XmlDocument, string?>? wrong)
    {
        var folder = BankScriControl.currentQaPath;
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        var what = "the bank " + TextForLog.Shorten(bankName, 100);
        var path = Kavro_DirFiles.SafeJoin(folder, bankName + BankXml.XmlSuffix);
        if (path is null)
        {
            // A bank name that would leave the bank folder names no installed file: its reader says so.
            return Read().Value;
        }

        return InstalledDamage.Use<XmlDocument>(path, what, Read, DownloadVerification.WhyNotDocument);

        (XmlDocument? Value, string? Damage) Read()
        {
            try
            {
                var document = Kavro_DirFiles.loadXml(folder, bankName + BankXml.XmlSuffix);
                var damage = document is null ? NoFile() : wrong?.Invoke(document);
                return (damage is null ? document : null, damage);
            }
            catch (XmlException ex) when (path is not null)
            {
                return (null, ex.Message);
            }
            catch (IOException) when (NoFile() is { } noFile)
            {
                return (null, noFile);
            }
            catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException)
            {
                DebugLog.DebugLogInfo(what + " cannot be read: " + ex.Message);
                return (null, null);
            }
        }

        // A bank file its module installed that is gone, or no regular file now (a folder, a FIFO,
        // a link the read removed), is damage as much as one that does not parse.
        string? NoFile() =>
            path is not null && DeviceFiles.IsInHome(path) && InstalledDamage.WhyNoFile(path) is { } why && !InstalledDamage.NeverInstalled(path) ? why : null;
    }

    private static List<string> MostMissed(int limit, string bankName, string libName)
    {
        if (limit <= 0 || QaDao.instance.Alive() is not { } store)
        {
            return [];
        }

        try
        {
            return store.getTopErrorQaId(limit, bankName, libName);
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("the most-missed questions could not be read, the draw goes on without them: " + ex.Message);
            return [];
        }
    }
}
