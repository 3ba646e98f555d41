namespace Kavro.Files;

/// <summary>
/// How a download that has arrived whole goes onto the device, each as one step that either lands
/// whole or leaves what was there. An archive unpacked into a folder of its own is built in a
/// staging folder beside that folder, checked there (each file, then the whole: a module's own entry
/// point) and only then put in the folder's place, its rows in the record of what the device
/// installed (<see cref="InstalledRecord"/>) taking the place of the old module's; an archive
/// unpacked into a shared folder writes each file under a temporary name and moves them in once all
/// are complete and checked, then puts their rows. A file downloaded alone is renamed into place,
/// its row taken out before and put in after, so that a stop between leaves a file with no row
/// (checked whole at its next use), never one held to the length and digest of another. A picture or a
/// sound its reader does not take is left out and named, as the shipped package leaves one out: it
/// would show nothing, and the rest of its module is whole.
/// </summary>
public static class DownloadInstall
{
    /// <summary>What an install of an archive found to name: its files left out (names below the folder) with why.</summary>
    public sealed record Unpacked(IReadOnlyList<(string Name, string Why)> LeftOut);

    /// <summary>
    /// Unpacks the archive file <paramref name="archive"/> into <paramref name="folder"/>: in one
    /// step through a staging folder beside it when <paramref name="ownFolder"/> (what stood there
    /// stays until the new has passed), else file by file among what the folder holds. With
    /// <paramref name="keepRows"/> the rows of its files join the record in the same step, from
    /// <paramref name="from"/> (none: the module its path names).
    /// Failures (a damaged archive, a file or a whole refused, a full disk) reach the caller, with
    /// nothing of the archive left behind.
    /// </summary>
    public static Unpacked Unpack(string archive, string folder, bool ownFolder, bool keepRows, Func<IReadOnlyList<ExtractedFile>, string?>? checkWhole, Action<float>? progress, Origin? from = null)
    {
        var live = folder.TrimEnd('/', '\\');
        var installation = ownFolder ? Installation.Begin() : null;
        var into = installation?.StageFolder(live) ?? live;
        IReadOnlyList<(string Name, string Why)> leftOut = [];
        IReadOnlyList<InstalledDataFile>? rows = null;
        try
        {
            using (var extraction = ZipExtraction.OpenFile(archive, into, overwrite: true, Kavro_DirFiles.UnzipBufferSize))
            {
                extraction.Journaled = !ownFolder;
                extraction.LeaveOut = DownloadVerification.WhyEntryLeftOut;
                extraction.CheckFile = DownloadVerification.WhyEntryRefused;
                extraction.CheckWhole = checkWhole;
                if (keepRows && !ownFolder)
                {
                    // Among what the folder holds each file's row comes in with it, behind the same journal.
                    extraction.Rows = placed => RowsOf(placed, into, live, from);
                }

                var length = Math.Max(extraction.ArchiveLength, 1);
                extraction.RunToEnd(_ => progress?.Invoke((float)extraction.Consumed / length));
                leftOut = [.. extraction.LeftOut];
                if (keepRows && ownFolder)
                {
                    rows = RowsOf(extraction.Written, into, live, from);
                }
            }

            // The old folder goes aside whole and the new one comes in; only then does what the old
            // one held that no install of the device put there come over, so that a failure or a
            // kill at any step keeps it, in the old folder or the new. The old module's rows stay
            // until then, so the carry-over still knows what the old module was; they go, and the new
            // ones come in, in the record's one write, and both are in the journal before the swap.
            if (installation is not null)
            {
                if (rows is not null)
                {
                    installation.DropRowsBelow(live);
                    installation.PutRows(rows);
                }

                installation.Commit();
                installation = null;
            }
        }
        catch
        {
            installation?.Abandon();
            throw;
        }

        Installation.DropReplacedDamage(live);
        return new Unpacked(leftOut);
    }

    // The rows of what an archive wrote into <into>, at their places in <live>, with the digests the
    // extraction took as it wrote, so nothing is read twice.
    private static List<InstalledDataFile> RowsOf(IReadOnlyList<ExtractedFile> written, string into, string live, Origin? from)
    {
        var rows = new List<InstalledDataFile>(written.Count);
        foreach (var file in written)
        {
            if (InstalledRecord.RelativeOf(Path.Join(live, file.Name)) is not { } relative)
            {
                continue;
            }

            var origin = from ?? InstalledRecord.ModuleOf(relative);
            if (file.Digest.Length > 0)
            {
                rows.Add(new InstalledDataFile(relative, InstalledFrom.Package, file.Length, file.Digest, origin, InstalledData.IsRewritten(relative)));
            }
            else if (InstalledRecord.RowOf(Path.Join(into, file.Name)) is { } row)
            {
                rows.Add(row with { Relative = relative, Origin = origin });
            }
        }

        return rows;
    }

    /// <summary>
    /// Renames the downloaded file <paramref name="temporary"/> over <paramref name="target"/>; with
    /// <paramref name="keepRow"/> its row goes first and comes back with the new length and digest
    /// (from <paramref name="from"/>; none: the module its path names), so that a stop between the
    /// two leaves a file with no row (checked whole at its next use), never one held to the length of another.
    /// </summary>
    public static void PlaceFile(string temporary, string target, bool keepRow, Origin? from = null) => Place(temporary, target, keepRow, stored: false, from);

    /// <summary>
    /// Renames a complete file over <paramref name="target"/> in one step (a FIFO or a link in its
    /// place goes with it); a folder there is never removed, it is not the file's to take: in the
    /// home it is set aside as NAME.bad, elsewhere it refuses the move.
    /// </summary>
    public static void MoveOver(string from, string target) => DeviceFiles.Move(from, target, overwrite: true);

    /// <summary>As <see cref="PlaceFile"/> for a bundle kept in its stored form: its row keeps the body it is stored as.</summary>
    public static void StoreBundle(string temporary, string target, bool keepRow, Origin? from = null) => Place(temporary, target, keepRow, stored: true, from);

    private static void Place(string temporary, string target, bool keepRow, bool stored, Origin? from)
    {
        // A stored bundle's head is kept by its name in the database: its body is staged at its own
        // name's side, and the head, the body's move and its row are one installation.
        if (stored)
        {
            Kavro_DirFiles.StoreBundle(temporary, target, keepRow ? staged => RowAt(staged, target, stored: true, from) : null);
            Installation.DropReplacedDamage(target);
            return;
        }

        if (!Installation.CanJournal(target))
        {
            if (keepRow)
            {
                InstalledRecord.Remove([target]);
            }

            MoveOver(temporary, target);
            if (keepRow && RowAt(target, target, stored: false, from) is { } placed)
            {
                InstalledRecord.Put([placed]);
            }

            Installation.DropReplacedDamage(target);
            return;
        }

        // One installation: the new file and its row come in behind its journal, the row taken from
        // the temporary before the move, so nothing is read twice.
        var installation = Installation.Begin();
        installation.Put(temporary, target);
        if (keepRow)
        {
            installation.DropRows([target]);
            if (RowAt(temporary, target, stored: false, from) is { } row)
            {
                installation.PutRows([row]);
            }
        }

        installation.Commit();
        Installation.DropReplacedDamage(target);
    }

    // The row of the file at <path> as it will stand at <target>.
    private static InstalledDataFile? RowAt(string path, string target, bool stored, Origin? from) =>
        InstalledRecord.RelativeOf(target) is { } relative && InstalledRecord.RowOf(path, stored: stored) is { } row
            ? row with { Relative = relative, Origin = from ?? InstalledRecord.ModuleOf(relative) }
            : null;

    /// <summary>The one line that names the files an archive unpacked into <paramref name="folder"/> left out; none when it left none.</summary>
    public static string? LeftOutLine(string folder, IReadOnlyList<(string Name, string Why)> files)
    {
        var root = folder.TrimEnd('/', '\\') + "/";
        return files.Count switch
        {
            0 => null,
            1 => root + files[0].Name + " is left out of its install, the rest installed: " + files[0].Why,
            _ => "files below " + root + " are left out of their install, the rest installed: "
                + TextForLog.Shorten(string.Join("; ", files.Select(f => f.Name + " " + f.Why)), 400),
        };
    }
}
