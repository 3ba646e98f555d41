using Kavro.Samples;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// What the tests of the shipped data's installation share: a home holding an older installation
/// of the sample package with the user's data and what the device downloaded beside it, the checks
/// that a home holds that installation whole or the new one whole (never a mix), and the ways a
/// package can be damaged.
/// </summary>
public static class InstallFixture
{
    /// <summary>The version an older installation records, so that the sample package installs again.</summary>
    public const string OldVersion = "3.4.0";

    /// <summary>What only the older installation holds: a file the new list does not name, and a listed file changed.</summary>
    public const string StaleFile = "stale.bin";

    public const string ChangedFile = "model/SearchTree.xml";

    // The user's own data, which no installation touches, and what the device downloaded (gone with the old install).
    private static readonly (string Path, string Text)[] s_userData =
    [
        ("PPT/lesson/control.xml", "<lesson/>"),
        ("temp/keep.txt", "temp"),
        ("BookmarkFile/SA0001001.Json", "{\"bookmarkName\":\"mine\"}"),
        ("ErrQa.db", "answers"),
        ("ErrQa.db.bad", "damaged answers set aside"),
        ("ErrQa.db.bad.2", "damaged answers set aside after the first"),
    ];

    /// <summary>
    /// The sample package installed in <paramref name="home"/> as an older version would have
    /// left it: the snapshot, its version older, one stale file, one listed file changed, and the
    /// user's data. Call <see cref="InstalledSnapshot.Prepare"/> before any device of the test exists.
    /// </summary>
    public static void PlaceOldInstall(string home)
    {
        InstalledSnapshot.CopyInto(home);
        PublicTools.save_version_to_file(Path.Combine(home, DataManager.VersionFileName), OldVersion);
        File.WriteAllText(Path.Combine(home, StaleFile), "only the old installation has this");

        // The older installation recorded what it put in, the file only it had among them.
        var record = Path.Combine(home, InstalledData.FileName);
        var installed = InstalledData.Read(record) ?? throw new InvalidOperationException("the installed snapshot has no record");
        using (var stream = File.Create(record))
        {
            new InstalledData(OldVersion, [.. installed.Files, new InstalledDataFile(StaleFile, InstalledFrom.Package, new FileInfo(Path.Combine(home, StaleFile)).Length)]).WriteTo(stream);
        }

        File.WriteAllText(Path.Combine(home, ChangedFile), "<old/>");
        foreach (var (path, text) in s_userData)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(home, path))!);
            File.WriteAllText(Path.Combine(home, path), text);
        }
    }

    /// <summary>The older installation, whole: its version, its stale and changed files, every other listed file as shipped, the user's data.</summary>
    public static void AssertOldInstall(string home, string package)
    {
        Assert.Equal(OldVersion, PublicTools.read_version_from_file(Path.Combine(home, DataManager.VersionFileName)));
        Assert.True(File.Exists(Path.Combine(home, StaleFile)), "the old installation's " + StaleFile + " is gone");
        Assert.Equal("<old/>", File.ReadAllText(Path.Combine(home, ChangedFile)));
        AssertListedFiles(home, package, except: ChangedFile);
        AssertUserData(home);
    }

    /// <summary>The new installation, whole: the version of the shipped data, nothing of the older one, every listed file as shipped, the user's data.</summary>
    public static void AssertNewInstall(string home, string package)
    {
        Assert.Equal("3.4.1", PublicTools.read_version_from_file(Path.Combine(home, DataManager.VersionFileName)));
        Assert.False(File.Exists(Path.Combine(home, StaleFile)), "the old installation's " + StaleFile + " is still there");
        AssertListedFiles(home, package, except: null);
        AssertUserData(home);
    }

    /// <summary>True when the home holds the new installation (its version is the shipped data's).</summary>
    public static bool HoldsNewInstall(string home) => PublicTools.read_version_from_file(Path.Combine(home, DataManager.VersionFileName)) == "3.4.1";

    private static void AssertListedFiles(string home, string package, string? except)
    {
        Assert.False(Directory.Exists(Path.Combine(home, InstallTransaction.FolderName)), "the installation's own folder is left in the home");
        foreach (var line in File.ReadAllLines(Path.Combine(package, PackageWriter.FileList)).Where(l => l.Length > 0 && l != except))
        {
            var installed = Path.Combine(home, line);
            Assert.True(File.Exists(installed), line + " is not installed");
            Assert.True(File.ReadAllBytes(Path.Combine(package, line)).AsSpan().SequenceEqual(File.ReadAllBytes(installed)), line + " differs from the shipped file");
        }
    }

    private static void AssertUserData(string home)
    {
        foreach (var (path, text) in s_userData)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(home, path)));
        }
    }

    /// <summary>
    /// The ways a package fails the installation's check, each with the words its refusal names the
    /// file by: the damage and the text the one warning (or the command's refusal) holds.
    /// </summary>
    public static readonly TheoryData<string, string> Damages = new()
    {
        { "a garbage topic bundle", "SA0001001 does not read as a bundle after unscrambling" },
        { "a stored bundle one byte short", "organs.assetbundle does not read as a bundle with its head from db/kavroi.db" },
        { "a plain bundle of garbage", "mp3.assetbundle fails the check of a bundle: " + BundleForms.NoForm },
        { "a list cut at a line boundary", "filelist.txt does not list AA0100000, a topic bundle its main database names" },
        { "a topic table without third_no", "db/kavroi.db lacks the column third_no of the table GetStructList_SDK" },
        { "a main database it lacks", "db/kavroi.db is missing" },
        { "a main database cut short", "db/kavroi.db is cut short: it holds" },
        { "an entry that leaves the package", "filelist.txt names \"../outside.bin\", which leaves the package" },
        { "half a picture", "sign_texture/skull_main.png fails the check of a picture: it is cut short" },
        { "half the structure tree", "model/SearchTree.xml fails the check of an XML document" },
        { "an empty sound", "Skull.mp3 fails the check of a sound: it is empty" },
        { "a landmark bundle a byte short", "MarkBone/markmodel fails the check of a bundle: not a bundle: " },
        { "a head table without its columns", "db/kavroi.db lacks the columns file_name, head of the table Abfiles" },
        { "a text table without its columns", "db/kavroi.db lacks the columns name, enName, description, submodelId, chName, partitionName of the table GetSubModel" },
        { "a meridian table without its columns", "db/kavroi.db lacks the columns id, line, no of the table AcuLine" },
    };

    /// <summary>The listed file a damage of <see cref="Damages"/> leaves the package unable to give, for the damages of one file's content; none for the others.</summary>
    public static string? DamagedFile(string damage) => damage switch
    {
        "a garbage topic bundle" => "SA0001001",
        "a stored bundle one byte short" => "organs.assetbundle",
        "a plain bundle of garbage" => "mp3.assetbundle",
        "half a picture" => "sign_texture/skull_main.png",
        "half the structure tree" => "model/SearchTree.xml",
        "an empty sound" => "Skull.mp3",
        "a landmark bundle a byte short" => "MarkBone/markmodel",
        _ => null,
    };

    /// <summary>Damages the package in <paramref name="data"/> as <paramref name="damage"/> says (one of <see cref="Damages"/>).</summary>
    public static void Damage(string data, string damage)
    {
        var list = Path.Combine(data, PackageWriter.FileList);
        switch (damage)
        {
            case "a garbage topic bundle":
                File.WriteAllText(Path.Combine(data, "SA0001001"), "garbage where a topic bundle belongs");
                break;
            case "a stored bundle one byte short":
                var stored = Path.Combine(data, "organs.assetbundle");
                var bytes = File.ReadAllBytes(stored);
                File.WriteAllBytes(stored, bytes[..^1]);
                break;
            case "a plain bundle of garbage":
                File.WriteAllText(Path.Combine(data, "mp3.assetbundle"), "garbage where a bundle belongs");
                break;
            case "a list cut at a line boundary":
                File.WriteAllLines(list, File.ReadAllLines(list).Take(15));
                break;
            case "a topic table without third_no":
                using (var connection = new SQLite.SQLiteConnection(Path.Combine(data, PackageWriter.MainDatabase)))
                {
                    connection.Execute("alter table GetStructList_SDK drop column third_no");
                }

                break;
            case "a main database cut short":
                var database = Path.Combine(data, PackageWriter.MainDatabase);
                File.WriteAllBytes(database, File.ReadAllBytes(database)[..(int)(new FileInfo(database).Length / 2)]);
                break;
            case "a main database it lacks":
                File.Delete(Path.Combine(data, PackageWriter.MainDatabase));
                break;
            case "half a picture":
                Cut(Path.Combine(data, "sign_texture/skull_main.png"), keep: length => length / 2);
                break;
            case "half the structure tree":
                Cut(Path.Combine(data, "model/SearchTree.xml"), keep: length => length / 2);
                break;
            case "an empty sound":
                File.WriteAllBytes(Path.Combine(data, "Skull.mp3"), []);
                break;
            case "a landmark bundle a byte short":
                Cut(Path.Combine(data, "MarkBone/markmodel"), keep: length => length - 1);
                break;
            case "a head table without its columns":
                Recreate(data, "Abfiles");
                break;
            case "a text table without its columns":
                Recreate(data, "GetSubModel");
                break;
            case "a meridian table without its columns":
                Recreate(data, "AcuLine");
                break;
            case "an entry that leaves the package":
                File.WriteAllText(Path.Combine(data, "..", "outside.bin"), "beside the package, not in it");
                File.AppendAllLines(list, ["../outside.bin"]);
                break;
            default:
                throw new ArgumentException("no such damage: " + damage, nameof(damage));
        }
    }

    private static void Cut(string file, Func<int, int> keep)
    {
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..keep(bytes.Length)]);
    }

    // The table with none of its record's columns (SQLite keeps at least one: a stray one stands in).
    private static void Recreate(string data, string table)
    {
        using var connection = new SQLite.SQLiteConnection(Path.Combine(data, PackageWriter.MainDatabase));
        connection.Execute("drop table " + table);
        connection.Execute("create table " + table + " (stray text)");
    }
}
