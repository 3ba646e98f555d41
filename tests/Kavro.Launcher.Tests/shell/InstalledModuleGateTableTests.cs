using Kavro.Samples;
using Kavro.Samples.Atlases;
using Kavro.Samples.Exam;
using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// The gate held by one table for the files a module brings: one file of each kind, met by its
/// reader after each damage a device meets, with the module's server at hand (its next launch
/// online brings the file back as it was, and the reader takes it) or answering 404 for it (nothing
/// of someone's is removed). Either way the file is named once a run, and a second use says
/// nothing more. One launched device serves every row: each row puts the file and its row back.
/// </summary>
public sealed class InstalledModuleGateTableTests(InstalledModuleGateTableTests.Launched launched) : IClassFixture<InstalledModuleGateTableTests.Launched>
{
    private const string Origins = "sign_ssp_path/StartStop_1.db";
    private const string Acupoints = "acu_path/SignAcu_" + AtlasSamples.AcupointPackageVersion + "/SignAcu.db";
    private const string BankList = ExamSample.UnpackedFolder + ExamSample.BankFolder + ExamSample.AppId + ".xml";
    private const string QuestionPicture = ExamSample.UnpackedFolder + ExamSample.LocalPicture;
    private const string Lesson = "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version + "/";
    private const string LessonPicture = Lesson + "2/" + SampleLesson.Background;
    private const string ControlDocument = Lesson + ModuleTable.LessonControlDocument;

    private sealed record Kind(string File, string Other, string What, string Descriptor, string Scene, string Served, Func<string, bool> Read, string? Table = null)
    {
        // How the gate's line begins: the lesson's player names its document in its own words.
        public string LineOf(string path) => What == PPTResourcePool.FormatFailedText ? What + path + " : " : What + " " + path + " cannot be used (";
    }

    // Each kind: its file, another installed file of its kind, its use's words, its module, and one read by its reader.
    private static Kind KindOf(string kind, LauncherDevice device) => kind switch
    {
        "origin database" => new(Origins, Acupoints, "the origin-insertion database", AtlasSamples.MuscleDescriptor(device.ContentBase), KavroScenes.SignAll,
            SampleModules.ModuleFolder + AtlasSamples.OriginInsertionDatabase, path => LabelModeSupport.ReadModuleRows<StartStopInfo>(path, "the origin-insertion database", _ => true).Count > 0, nameof(StartStopInfo)),
        "acupoint database" => new(Acupoints, Origins, "the acupoint database", AtlasSamples.AcupointDescriptor(device.ContentBase, AtlasSamples.AcupointTopic), KavroScenes.SignAll,
            SampleModules.ModuleFolder + AtlasSamples.AcupointPackage, path => LabelModeSupport.ReadModuleRows<AcupointInfo>(path, "the acupoint database", _ => true).Count > 0, nameof(AcupointInfo)),
        "question picture" => new(QuestionPicture, string.Empty, "the question picture", ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam,
            SampleModules.ModuleFolder + ExamSample.Package, path => PictureControl.QuestionPicture(path) is not null),
        "lesson picture" => new(LessonPicture, string.Empty, "the lesson picture", SampleLesson.Descriptor(device.ContentBase), KavroScenes.LessonPlayer,
            SampleLesson.ServedFolder + "/2.zip", path => BaseController.LessonPicture(path, "bg") is not null),
        "control document" => new(ControlDocument, string.Empty, PPTResourcePool.FormatFailedText, SampleLesson.Descriptor(device.ContentBase), KavroScenes.LessonPlayer,
            SampleLesson.ServedFolder + "/" + ModuleTable.LessonControlDocument, path => PPTResourcePool.InstalledControlDocument(path) is not null),
        _ => new(BankList, ExamSample.UnpackedFolder + ExamSample.BankFolder + ExamSample.FirstBank + ".xml", "the bank " + ExamSample.AppId, ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam,
            SampleModules.ModuleFolder + ExamSample.Package, path =>
            {
                BankScriControl.currentQaPath = Path.GetDirectoryName(path)! + "/";
                return QuizDraw.BankListFile(ExamSample.AppId) is not null;
            }),
    };

    private static readonly string[] s_kinds = ["origin database", "acupoint database", "bank list", "question picture", "lesson picture", "control document"];

    /// <summary>The device with every module of the table launched once, and what each kind's file and row were then.</summary>
    public sealed class Launched : IAsyncLifetime
    {
        public LauncherDevice Device { get; private set; } = null!;

        public Dictionary<string, (byte[] Bytes, InstalledDataFile Row)> Whole { get; } = new(StringComparer.Ordinal);

        public async Task InitializeAsync()
        {
            Device = await LauncherDevice.StartAsync();
            foreach (var name in s_kinds)
            {
                var kind = KindOf(name, Device);
                Device.Launch(kind.Descriptor);
                Device.WaitForModule(kind.Scene);

                // A lesson's page comes in after its scene opens.
                Device.StepUntil(() => InstalledRecord.Find(Device.Home + kind.File) is not null && File.Exists(Device.Home + kind.File));
                foreach (var file in new[] { kind.File, kind.Other }.Where(f => f.Length > 0 && File.Exists(Device.Home + f)))
                {
                    Whole[file] = (File.ReadAllBytes(Device.Home + file), InstalledRecord.Find(Device.Home + file)!.Value);
                }
            }
        }

        public async Task DisposeAsync() => await Device.DisposeAsync();
    }

    public static TheoryData<string, string, bool> Rows()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var kind in s_kinds)
        {
            foreach (var damage in FileDamage.Kinds)
            {
                // Another sound picture is a picture its reader takes: nothing tells it from its own;
                // and the lesson holds no second control document to swap in.
                if (damage == "swapped" && kind is "question picture" or "lesson picture" or "control document")
                {
                    continue;
                }

                rows.Add(kind, damage, true);
                rows.Add(kind, damage, false);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_module_s_file_damaged_is_named_once_and_back_with_its_module_or_left_with_nothing_removed(string name, string damage, bool serverAnswers)
    {
        var device = launched.Device;
        var kind = KindOf(name, device);
        var path = device.Home + kind.File;
        var (whole, _) = launched.Whole[kind.File];

        // Every module of the table whole again, so that no launch meets what a row before left.
        foreach (var (file, (bytes, row)) in launched.Whole)
        {
            PutBack(device.Home + file, bytes, row);
        }

        // Each row is a run of its own for the gate: what it named in the row before is forgotten.
        InstalledDamage.ResetForNewProcess();

        var elsewhere = device.Harness.Root + "/elsewhere.bin";
        Damage(path, damage, kind.Other.Length > 0 ? launched.Whole[kind.Other].Bytes : [], kind.Table, elsewhere);
        device.Harness.Console.Clear();

        Assert.False(kind.Read(path), "the reader took the damaged file");
        var named = Warnings(device).Where(w => w.StartsWith(kind.LineOf(path), StringComparison.Ordinal)).ToList();
        Assert.True(named.Count == 1, "not named once: " + string.Join("\n", Warnings(device)));
        var said = named[0];
        var door = Warnings(device).Where(w => w != said).ToList();
        Assert.False(kind.Read(path), "the reader took the damaged file at its second use");
        Assert.Equal(1 + door.Count, Warnings(device).Count);
        Assert.All(door, w => Assert.StartsWith(path + " in the home is ", w));
        Assert.EndsWith("is fetched again with its module at the module's next launch online", said);

        var served = device.Root + "res/" + kind.Served;
        var away = served + ".away";
        if (!serverAnswers)
        {
            File.Move(served, away);
        }

        try
        {
            var asked = device.RequestsFor(kind.Served);
            var titles = device.Device.NotificationNames.Count(n => n == "title");
            device.Launch(kind.Descriptor);
            if (serverAnswers)
            {
                device.WaitForModule(kind.Scene);
                device.StepUntil(() => File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(whole), what: "the file back as it was");
                Assert.True(kind.Read(path), "the reader did not take the file fetched again");
            }
            else
            {
                // The launch ends either way: it fails, or opens the module as the device holds it.
                device.StepUntil(() => device.RequestsFor(kind.Served) > asked, what: "the server asked for the file");
                device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop || device.Device.NotificationNames.Count(n => n == "title") > titles, what: "the launch to end");

                // A module set aside for its fetch comes back in its place once the fetch has failed.
                device.StepUntil(() => Warnings(device).Any(w => w.Contains("could not be fetched again", StringComparison.Ordinal) || w.StartsWith("launch failed", StringComparison.Ordinal)),
                    what: "the launch's line on the refused fetch");
            }
        }
        finally
        {
            if (!serverAnswers)
            {
                File.Move(away, served);
            }
        }

        // What someone put there is kept, in its place or aside; the link's target is never touched.
        if (damage is "folder" or "FIFO")
        {
            var keptAt = Directory.Exists(path) || Fifo.IsAt(path) ? path : path + DeviceFiles.AsideSuffix;
            Assert.True(damage == "folder" ? File.Exists(keptAt + "/notes.txt") && File.ReadAllText(keptAt + "/notes.txt") == "mine" : Fifo.IsAt(keptAt), damage + " not kept at " + keptAt + "\n" + string.Join("\n", device.Harness.Console.Select(c => c.Kind + ": " + c.Message)));
        }
        else if (damage == "link")
        {
            Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(elsewhere));
        }
    }

    // The file as its module's install left it, with its row, and nothing of an earlier row beside it.
    private static void PutBack(string path, byte[] whole, InstalledDataFile row)
    {
        foreach (var place in Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
        {
            if (Directory.Exists(place) && !File.GetAttributes(place).HasFlag(FileAttributes.ReparsePoint))
            {
                Directory.Delete(place, recursive: true);
            }
            else
            {
                File.Delete(place);
            }
        }

        File.WriteAllBytes(path, whole);
        InstalledRecord.Put([row]);
    }

    private static void Damage(string path, string damage, byte[] other, string? table, string elsewhere)
    {
        if (damage == "flipped" && table is not null)
        {
            // Where the reader's query meets it: a page it never reads is the quick check's.
            DatabasePages.OverwriteTable(path, table);
            return;
        }

        FileDamage.Apply(path, damage, other, elsewhere);
    }

    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];
}
