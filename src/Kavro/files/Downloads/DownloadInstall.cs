namespace Kavro.Files;

/// <summary>
/// How a download that has arrived whole goes onto the device, each as one step that either lands
/// whole or leaves what was there. An archive unpacked into a folder of its own is built in a
/// staging folder beside that folder, checked there (each file, then the whole: a module's own entry
/// point), given its list (<see cref="InstalledList"/>) and only then put in the folder's place; an
/// archive unpacked into a shared folder writes each file under a temporary name and moves them in
/// once all are complete and checked. A file downloaded alone is renamed into place. A picture or a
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
    /// <paramref name="list"/> the list of its files (a name of the folder's) is kept with them.
    /// Failures (a damaged archive, a file or a whole refused, a full disk) reach the caller, with
    /// nothing of the archive left behind.
    /// </summary>
    public static Unpacked Unpack(string archive, string folder, bool ownFolder, string? list, Func<IReadOnlyList<ExtractedFile>, string?>? checkWhole, Action<float>? progress)
    {
        var live = folder.TrimEnd('/', '\\');
        var installation = ownFolder ? Installation.Begin() : null;
        var into = installation?.StageFolder(live) ?? live;
        IReadOnlyList<(string Name, string Why)> leftOut = [];
        try
        {
            using (var extraction = ZipExtraction.OpenFile(archive, into, overwrite: true, Kavro_DirFiles.UnzipBufferSize))
            {
                extraction.Journaled = !ownFolder;
                extraction.LeaveOut = DownloadVerification.WhyEntryLeftOut;
                extraction.CheckFile = DownloadVerification.WhyEntryRefused;
                extraction.CheckWhole = checkWhole;
                var length = Math.Max(extraction.ArchiveLength, 1);
                extraction.RunToEnd(_ => progress?.Invoke((float)extraction.Consumed / length));
                leftOut = [.. extraction.LeftOut];
                if (list is not null)
                {
                    InstalledList.Write(into + "/" + list, extraction.Written.Select(f => new ListedFile(f.Name, f.Length, Stored: false)));
                }
            }

            // The old folder goes aside whole and the new one comes in; only then does what the old
            // one held that no install of the device put there come over, so that a failure or a
            // kill at any step keeps it, in the old folder or the new.
            installation?.Commit();
        }
        catch
        {
            installation?.Abandon();
            throw;
        }

        Installation.DropReplacedDamage(live);
        return new Unpacked(leftOut);
    }

    /// <summary>
    /// Renames the downloaded file <paramref name="temporary"/> over <paramref name="target"/>; with
    /// <paramref name="keepList"/> its list beside it goes first and comes back with the new length,
    /// so that a stop between the two leaves a file with no list (checked whole at its next use), never
    /// one held to the length of another.
    /// </summary>
    public static void PlaceFile(string temporary, string target, bool keepList) => Place(temporary, target, keepList, stored: false);

    /// <summary>
    /// Renames a complete file over <paramref name="target"/> in one step (a FIFO or a link in its
    /// place goes with it); a folder there is never removed, it is not the file's to take: in the
    /// home it is set aside as NAME.bad, elsewhere it refuses the move.
    /// </summary>
    public static void MoveOver(string from, string target) => DeviceFiles.Move(from, target, overwrite: true);

    /// <summary>As <see cref="PlaceFile"/> for a bundle kept in its stored form: its list keeps the length of the whole bundle.</summary>
    public static void StoreBundle(string temporary, string target, bool keepList) => Place(temporary, target, keepList, stored: true);

    private static void Place(string temporary, string target, bool keepList, bool stored)
    {
        var length = DeviceFiles.LengthOf(temporary) ?? 0;
        var list = InstalledList.ListOf(target);
        if (keepList)
        {
            DeviceFiles.ClearFilePlace(list);
        }

        // A stored bundle's head is kept by its name in the database: it is written at its own name,
        // through the door's temporary and rename.
        if (stored || !Installation.CanJournal(target))
        {
            if (stored)
            {
                Kavro_DirFiles.SaveAbfile(temporary, target, false, true);
            }
            else
            {
                MoveOver(temporary, target);
            }

            if (keepList)
            {
                InstalledList.Write(list, [new ListedFile(Path.GetFileName(target), length, stored)]);
            }

            Installation.DropReplacedDamage(target);
            return;
        }

        // One installation: the new file comes in behind its journal, its list follows as its row.
        var installation = Installation.Begin();
        installation.Put(temporary, target);
        installation.Commit(() =>
        {
            if (keepList)
            {
                InstalledList.Write(list, [new ListedFile(Path.GetFileName(target), length, Stored: false)]);
            }
        });
        Installation.DropReplacedDamage(target);
    }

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
