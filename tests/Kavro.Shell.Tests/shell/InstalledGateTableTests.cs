using Kavro.Atlases;
using Kavro.ModelScene;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// The gate held by one table: one file of each kind the shipped package installs, met by its
/// reader after each damage a device meets, with the package's copy sound (the file comes back as
/// recorded) or damaged too (nothing is put in, nothing of someone's is removed). Either way the
/// file is named once a run, and a second use says nothing more.
/// </summary>
public sealed class InstalledGateTableTests
{
    private const string Topic = "SA0101001";

    // Each kind: its file, another installed file of its kind, its use's words, and one read by its reader.
    private static (string File, string Other, string What, Func<string, bool> Read) KindOf(string kind) => kind switch
    {
        "topic bundle" => (Topic, "SA0201001", "the topic bundle", path => Unloaded(TESTTEST.LoadScrambledFile(path, holds: Topic))),
        "pronunciations" => (Pronunciations.BundleFile, StartStopTest.TextureBundle, "the pronunciations' bundle",
            path => Unloaded(InstalledBundles.Load(path, "the pronunciations' bundle", holds: BundleWriter.AudioType))),
        "database" => ("Android_sign/" + ModuleDatabases.PinTextures, "db/kavroi.db", "the pin textures' database",
            path => LabelModeSupport.ReadModuleRows<texture_table>(path, "the pin textures' database", _ => true).Count > 0),
        "picture" => ("sign_texture/skull_mask.png", "sign_texture/sternum_mask.png", "the label picture",
            path => LabelModeSupport.ReadTexture(Path.GetDirectoryName(path)!, Path.GetFileName(path)) is not null),
        _ => ("model/SearchTree.xml", "Android_sign/SAToSignId.xml", "the structure tree", path => LoadModel.ReadTreeFile(path) is not null),
    };

    private static bool Unloaded(Bundle? bundle)
    {
        bundle?.Unload(destroyAssets: true);
        return bundle is not null;
    }

    public static TheoryData<string, string, bool> Rows()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var kind in new[] { "topic bundle", "pronunciations", "database", "picture", "XML" })
        {
            foreach (var damage in FileDamage.Kinds)
            {
                // Another sound picture is a picture its reader takes: nothing tells it from its own.
                if (kind == "picture" && damage == "swapped")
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
    public void An_installed_file_damaged_is_named_once_and_back_as_recorded_or_left_with_nothing_removed(string kind, string damage, bool copySound)
    {
        using var device = new SampleDevice().StartUp();
        var home = device.Harness.HomeRoot;
        var (file, other, what, read) = KindOf(kind);
        var path = home + file;
        var whole = File.ReadAllBytes(path);
        var recorded = InstalledRecord.Find(path);
        Assert.NotNull(recorded);
        var copy = ((Origin.Package)WayBack.Of(path)).Copy;
        if (!copySound)
        {
            using var cut = File.OpenWrite(copy);
            cut.SetLength(cut.Length / 2);
        }

        var elsewhere = device.Harness.Root + "/elsewhere.bin";
        FileDamage.Apply(path, damage, File.ReadAllBytes(home + other), elsewhere);
        device.Harness.Console.Clear();

        var first = read(path);
        var said = Assert.Single(Warnings(device), w => w.StartsWith(what + " ", StringComparison.Ordinal));
        var door = Warnings(device).Where(w => w != said).ToList();
        var second = read(path);

        // The door names once what it did with someone's folder, FIFO or link in the file's place:
        // the copy put in sets a folder or FIFO aside, a read or the copy removes a link.
        Assert.Equal(1 + door.Count, Warnings(device).Count);
        var movedAside = copySound && damage is "FIFO" or "folder";
        if (copySound && damage is "FIFO" or "folder" or "link")
        {
            Assert.Single(door);
        }
        else
        {
            Assert.True(damage == "link" ? door.Count <= 1 : door.Count == 0, string.Join("\n", door));
        }

        Assert.All(door, w => Assert.StartsWith(path + " in the home is ", w));
        Assert.StartsWith(what + " " + path + " cannot be used (", said);
        if (copySound)
        {
            Assert.True(first && second, "the reader did not take the file put back: " + said);
            Assert.EndsWith("): it is copied again from the shipped package", said);
            Assert.Equal(whole, File.ReadAllBytes(path));
            Assert.Equal(recorded.Value.Digest, InstalledRecord.Find(path)!.Value.Digest);
        }
        else
        {
            Assert.False(first || second);
            Assert.Contains("): the shipped package's copy " + Path.GetFullPath(copy) + " cannot be used either (", said);
            Assert.EndsWith("): the application must be installed again", said);
        }

        // What someone put there is kept, in its place or aside; the link's target is never touched.
        var keptAt = movedAside ? path + DeviceFiles.AsideSuffix : path;
        if (damage == "folder")
        {
            Assert.Equal("mine", File.ReadAllText(keptAt + "/notes.txt"));
        }
        else if (damage == "FIFO")
        {
            Assert.True(Fifo.IsAt(keptAt));
        }
        else if (damage == "link")
        {
            Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(elsewhere));
        }
    }

    private static List<string> Warnings(SampleDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];
}
