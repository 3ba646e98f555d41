using Kavro.Samples.PictureBooks;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>
/// The gate held by one table for a file the content server sends the picture books: a book's
/// record, met as the book opens after each damage a device meets, with the server at hand (the
/// book's next update brings it back as the server sent it, and its reader takes it) or answering
/// 404 for it (nothing of someone's is removed). Either way the file is named once a run, and the
/// book opened again in the same run says nothing more of it. One device serves every row: each
/// row puts the file and its row back and starts a new run.
/// </summary>
public sealed class InstalledBookGateTableTests(InstalledBookGateTableTests.Opened opened) : IClassFixture<InstalledBookGateTableTests.Opened>
{
    private const string Record = "AssetRecord/tuinaRecord.txt";
    private const string Other = "AssetRecord/gushangRecord.txt";

    /// <summary>The device with the book opened once, and what its record and row were then.</summary>
    public sealed class Opened : IAsyncLifetime
    {
        internal PictureBookDevice Device { get; private set; } = null!;

        internal (byte[] Bytes, InstalledDataFile Row) Whole { get; private set; }

        public async Task InitializeAsync()
        {
            Device = await PictureBookDevice.StartAsync();
            Device.OpenShown("TuiNaXue", "P94");
            var path = Device.Persistent + Record;
            Whole = (File.ReadAllBytes(path), InstalledRecord.Find(path)!.Value);
        }

        public async Task DisposeAsync() => await Device.DisposeAsync();
    }

    public static TheoryData<string, bool> Rows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var damage in FileDamage.Kinds)
        {
            rows.Add(damage, true);
            rows.Add(damage, false);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_book_record_damaged_is_named_once_and_back_with_the_book_s_update_or_left_with_nothing_removed(string damage, bool serverAnswers)
    {
        var device = opened.Device;
        var path = device.Persistent + Record;
        var served = device.Served.Root + PictureBookContent.ContentFolder + "/" + Record;
        var (whole, row) = opened.Whole;
        device.Home.Restart();
        PutBack(path, whole, row);
        var elsewhere = device.Home.Root + "/elsewhere.bin";
        FileDamage.Apply(path, damage, File.ReadAllBytes(device.Served.Root + PictureBookContent.ContentFolder + "/" + Other), elsewhere, flipped: 4);
        device.Home.Restart();
        if (!serverAnswers)
        {
            File.Move(served, served + ".away");
        }

        List<string> said;
        try
        {
            var mark = device.Home.Console.Count;
            device.Open("TuiNaXue", "P94");
            device.Settle();
            said = Named(device, path, mark);
            device.Open("TuiNaXue", "P94");
            device.Settle();
            var again = Named(device, path, mark);
            Assert.True(again.SequenceEqual(said), "said again:\n" + string.Join("\n", again));
        }
        finally
        {
            if (!serverAnswers)
            {
                File.Move(served + ".away", served);
            }
        }

        // The door names once what it did with someone's folder, FIFO or link in the file's place.
        var named = said.Where(l => l.StartsWith("the picture books' ", StringComparison.Ordinal)).ToList();
        Assert.True(named.Count == 1, string.Join("\n", said));
        var line = named[0];
        Assert.All(said.Where(l => l != line), l => Assert.StartsWith(path + " in the home is ", l));
        Assert.StartsWith(InitSource.BookFileWhat + " " + path + " cannot be used (", line);
        Assert.Contains("): it is ", line);
        Assert.Contains("fetched again", line);
        if (serverAnswers)
        {
            Assert.Equal(whole, File.ReadAllBytes(path));
            Assert.Contains(IABSceneManager.ReadRecordFile(path), e => e.Bundle == "tuina_p94");
        }

        // What someone put there is kept, in its place or aside; the link's target is never touched.
        if (damage is "folder" or "FIFO")
        {
            var keptAt = Directory.Exists(path) || Fifo.IsAt(path) ? path : path + DeviceFiles.AsideSuffix;
            Assert.True(damage == "folder" ? File.ReadAllText(keptAt + "/notes.txt") == "mine" : Fifo.IsAt(keptAt), damage + " not kept at " + keptAt + "\n" + line);
        }
        else if (damage == "link")
        {
            Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(elsewhere));
        }
    }

    // The warnings and errors since mark that name the file.
    private static List<string> Named(PictureBookDevice device, string path, int mark) =>
        [.. device.Home.Console.Skip(mark).Where(c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains(path, StringComparison.Ordinal)).Select(c => c.Message)];

    // The file as the server's update left it, with its row, and nothing of an earlier row beside it.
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
}
