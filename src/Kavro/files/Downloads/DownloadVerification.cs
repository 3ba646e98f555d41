using SQLite;

namespace Kavro.Files;

/// <summary>What a downloaded file must prove to be before it takes the place of the one in use.</summary>
public enum DownloadKind
{
    /// <summary>Nothing is known of its content: its length is all that is checked.</summary>
    Plain,

    /// <summary>A SQLite database: it opens read-only, passes its integrity check and holds the tables its use needs.</summary>
    Database,

    /// <summary>An asset bundle: the bundle reader takes it whole, every entry checked.</summary>
    Bundle,

    /// <summary>A zip archive: its listing is sound and fits the caps and the disk.</summary>
    Archive,

    /// <summary>An XML document: it reads to its end as well-formed XML.</summary>
    Document,

    /// <summary>A PNG or JPEG picture: it decodes whole, as a texture takes it (an archive's pictures are installed all the same, see <see cref="DownloadVerification.WhyEntryRefused"/>).</summary>
    Picture,

    /// <summary>A WAV, MP3 or Ogg sound: it holds what the sound clip's reader finds (an archive's sounds are installed all the same, as its pictures are).</summary>
    Sound,
}

/// <summary>
/// The checks a download passes before it replaces anything: a file that fails one is deleted and
/// the file in use stays. Each check answers why the file is refused, or nothing when it may be used.
/// What a download brought is held to the same checks again before it is used
/// (<see cref="WhyHeldFileRefused"/>, <see cref="FirstRefusedIn"/>): a file damaged on the device
/// since is found as a damaged download is.
/// </summary>
public static class DownloadVerification
{
    /// <summary>The kind a target's name gives: the one table's (<see cref="FileChecks.KindOf"/>).</summary>
    public static DownloadKind KindOf(string target) => FileChecks.KindOf(target);

    /// <summary>
    /// The tables a database downloaded as <paramref name="target"/> must hold for the use the system
    /// makes of a database of that name (compared in any case); none beyond one table at all for others.
    /// </summary>
    public static IReadOnlyList<string> TablesFor(string target)
    {
        var name = Kavro_DirFiles.get_file_name_from_full_path(target);
        bool Is(string known) => string.Equals(name, known, StringComparison.OrdinalIgnoreCase);
        if (Is(TableMerge.MainDb))
        {
            return [nameof(GetSubModel), nameof(Abfiles), nameof(CommonAssetLib), nameof(AbInfo), nameof(GetStructList_SDK), nameof(GetStructList)];
        }

        if (Is(ModuleDatabases.OriginInsertion))
        {
            return [nameof(StartStopInfo), nameof(StartStopTex)];
        }

        if (Is(ModuleDatabases.Acupoints))
        {
            return [nameof(AcupointInfo), nameof(AcuListInfo)];
        }

        return Is(ModuleDatabases.PinTextures) ? [nameof(texture_table)] : [];
    }

    /// <summary>Why the file at <paramref name="path"/> may not be used as a <paramref name="kind"/>, or none: the one table's check at an install's depth.</summary>
    public static string? WhyRefused(string path, DownloadKind kind, IReadOnlyCollection<string>? tables = null, string? archiveTarget = null, string? name = null) =>
        FileChecks.Why(kind, CheckDepth.Install, path, tables, archiveTarget, name);

    /// <summary>
    /// Why the file is not a database to use, or none: it must open read-only, pass
    /// <c>PRAGMA integrity_check</c>, hold the length its header declares (a file cut short passes
    /// the integrity check), at least one table and every table of <paramref name="tables"/>.
    /// </summary>
    public static string? WhyNotDatabase(string path, IReadOnlyCollection<string> tables)
    {
        SQLiteConnection? connection = null;
        SqliteProvider.EnsureBound();
        try
        {
            connection = new SQLiteConnection(new SQLiteConnectionString(DeviceFiles.CheckedPath(path, FileUse.Read), SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: true));
            var problems = connection.QueryScalars<string>("PRAGMA integrity_check(5)");
            if (problems.Count != 1 || problems[0] != "ok")
            {
                // SQLite's own rows hold line breaks; the log is read a line at a time.
                return "the database fails its integrity check: " + string.Join("; ", problems).ReplaceLineEndings("; ");
            }

            if (FileHeads.WhyCutShort(path, DeviceFiles.LengthOf(path) ?? 0) is { } cut)
            {
                return "the database " + cut;
            }

            var held = new HashSet<string>(connection.QueryScalars<string>("SELECT name FROM sqlite_master WHERE type = 'table'"), StringComparer.OrdinalIgnoreCase);
            if (held.Count == 0)
            {
                return "the database holds no tables";
            }

            var missing = tables.Where(t => !held.Contains(t)).ToList();
            return missing.Count == 0 ? null : "the database lacks the tables " + string.Join(", ", missing);
        }
        catch (SQLiteException ex)
        {
            return "not a database: " + ex.Message;
        }
        catch (DeviceFileException ex)
        {
            return ex.Cause;
        }
        finally
        {
            connection?.Close();
        }
    }

    /// <summary>Why the file is not a bundle the bundle reader takes whole, or none: every entry streamed through its check, none held.</summary>
    public static string? WhyNotBundle(string path)
    {
        try
        {
            Bundle.Check(() => DeviceFiles.OpenRead(path), path);
            return null;
        }
        catch (BundleException ex)
        {
            return "not a bundle: " + ex.Message;
        }
    }

    /// <summary>Why the file is not well-formed XML, read to its end under the bounds every XML document from outside is read with, or none.</summary>
    public static string? WhyNotDocument(string path)
    {
        try
        {
            using var reader = StrictXml.CreateReader(DeviceFiles.OpenRead(path));
            while (reader.Read())
            {
            }

            return null;
        }
        catch (System.Xml.XmlException ex)
        {
            return "not an XML document: " + ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + ex.Message;
        }
    }

    /// <summary>Why the file is not a picture that decodes whole as a texture (PNG or JPEG, at most <see cref="Texture.DefaultMaxSide"/> pixels a side), or none.</summary>
    public static string? WhyNotPicture(string path) => MediaHeads.WhyNotPicture(path);

    /// <summary>
    /// The check of a file that an archive brings: its databases, bundles and documents as a download
    /// of them would be checked, a refusal refusing the whole. Its pictures and sounds are held to
    /// the same check (<see cref="WhyEntryLeftOut"/>), but one its reader does not take leaves only
    /// itself out: it would show nothing, and the rest of its module is whole.
    /// </summary>
    public static string? WhyEntryRefused(string stagedPath, string entryName)
    {
        var kind = KindOf(entryName);
        return kind is DownloadKind.Plain or DownloadKind.Archive || IsMedia(kind) ? null : WhyRefused(stagedPath, kind, name: entryName);
    }

    /// <summary>Why an archive's picture or sound is left out of its install, as the shipped package leaves one out; none for other files and for one its reader takes.</summary>
    public static string? WhyEntryLeftOut(string stagedPath, string entryName)
    {
        var kind = KindOf(entryName);
        return IsMedia(kind) && WhyRefused(stagedPath, kind) is { } why ? "it fails the check of " + (kind == DownloadKind.Picture ? "a picture" : "a sound") + ": " + why : null;
    }

    private static bool IsMedia(DownloadKind kind) => kind is DownloadKind.Picture or DownloadKind.Sound;

    /// <summary>
    /// Why a file a download brought may not be used as the device holds it now, or none: it must
    /// still be a regular file (not a folder, a device or a link to nothing) and pass the check its
    /// download passed, by its name (a database held to <paramref name="tables"/>).
    /// </summary>
    public static string? WhyHeldFileRefused(string path, IReadOnlyCollection<string>? tables = null) =>
        WhyNotFile(path) ?? WhyRefused(path, KindOf(path), tables);

    /// <summary>
    /// The first file below the folder an archive was unpacked into that the check of an archive's
    /// entries refuses as the device holds it now, with why; none when every one passes. A folder
    /// that holds no file at all is refused unless <paramref name="mayBeEmpty"/>, and so is a link in
    /// the place of a folder below it. The lists an install keeps there are not files of the archive,
    /// and a file of <paramref name="lengthOnly"/> (a full path) need only be a regular file. Nothing
    /// is written.
    /// </summary>
    public static (string File, string Why)? FirstRefusedIn(string folder, bool mayBeEmpty = false, string? lengthOnly = null)
    {
        try
        {
            var held = false;
            var folders = new Stack<string>([folder]);
            while (folders.TryPop(out var current))
            {
                foreach (var entry in DeviceFiles.EntriesIn(current))
                {
                    if (entry.Kind == FileKind.Folder)
                    {
                        folders.Push(entry.Path);
                        continue;
                    }

                    // Unpacking never makes a link, and one is not walked (one that leads back up
                    // would never end), so the files behind it could not be checked: it is refused.
                    if (entry.Kind == FileKind.Link && DeviceFiles.RealPathOf(entry.Path) is { } real && DeviceFiles.KindOf(real) == FileKind.Folder)
                    {
                        return (entry.Path, "a link stands in the place of a folder");
                    }

                    if (InstalledList.IsList(entry.Path))
                    {
                        continue;
                    }

                    held = true;
                    if ((WhyNotFile(entry.Path) ?? (entry.Path == lengthOnly ? null : WhyEntryRefused(entry.Path, entry.Path))) is { } why)
                    {
                        return (entry.Path, why);
                    }
                }
            }

            return held || mayBeEmpty ? null : (folder, "the folder holds no files");
        }
        catch (IOException ex)
        {
            return (folder, "the folder cannot be read: " + ex.Message);
        }
    }

    private static string? WhyNotFile(string path) => DeviceFiles.KindOf(path) switch
    {
        FileKind.Regular => null,
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Missing => "it is missing",
        _ => "it is not a regular file",
    };
}
