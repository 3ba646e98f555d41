using System.Collections;

namespace Kavro.Startup;

// A start that installs nothing puts in what an earlier installation had to leave out, where the
// shipped package of the same version now holds it whole: the installation's record names them.
public sealed partial class DataManager
{
    // While the files left out are put in, start-up waits in Init.
    private bool _puttingIn;

    // True when the record names files the installation could not take from the package and the
    // package is of the installed version: the routine that puts them in has started.
    private bool StartPuttingIn()
    {
        var record = InstalledData.Read(InstalledData.PathIn(Home)) ?? RemakeRecord();
        if (record is null || record.Version != PublicClass.assets_version || !record.NotFromPackage.Any())
        {
            return false;
        }

        if (InstallTransaction.IsCommitPending(Home))
        {
            return false;
        }

        _puttingIn = true;
        StartRoutine(PutInRoutine(record));
        return true;
    }

    // A record that does not read (gone, cut, another file, a FIFO, a folder, a link) is named once
    // and made again from what the home holds of the copy list: a file there counts as the
    // package's, at the length it has; one missing is for the put-in to bring from the package.
    private InstalledData? RemakeRecord()
    {
        if (InstallTransaction.IsCommitPending(Home) || copy_list.All(string.IsNullOrWhiteSpace))
        {
            return null;
        }

        var path = InstalledData.PathIn(Home);
        var why = DeviceFiles.KindOf(path) switch
        {
            FileKind.Missing => "is missing",
            FileKind.Folder => "is a folder",
            FileKind.Link => "is a link",
            FileKind.Regular => "does not read as the record (cut short, or another file)",
            _ => "is no regular file",
        };
        var files = new List<InstalledDataFile>();
        foreach (var relative in copy_list.Select(l => l.Replace(",", string.Empty, StringComparison.Ordinal).Trim()).Where(l => l.Length > 0 && !IsKept(l)).Distinct(StringComparer.Ordinal))
        {
            if (DeviceFiles.JoinInside(Home, relative) is not { } file)
            {
                continue;
            }

            files.Add(DeviceFiles.KindOf(file) == FileKind.Regular
                ? new InstalledDataFile(relative, InstalledFrom.Package, DeviceFiles.LengthOf(file) ?? 0, Rewritten: InstalledData.IsRewritten(relative))
                : new InstalledDataFile(relative, InstalledFrom.Missing, 0));
        }

        var record = new InstalledData(PublicClass.assets_version, files);
        try
        {
            // No digest: what stands there now is not known to be what was installed.
            InstalledRecord.WriteWhole(record);
            DebugLog.DebugLogWarning("the record of the installed data " + path + " " + why + ": it is made again from what the home holds"
                + (record.NotFromPackage.Any() ? ", and what the home lacks of it is put in from the shipped data" : string.Empty));
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning("the record of the installed data " + path + " " + why + ", and it cannot be made again: " + ex.Message);
        }

        return record;
    }

    private IEnumerator PutInRoutine(InstalledData record)
    {
        yield return null;
        var wanted = record.NotFromPackage.Select(f => f.Relative).ToHashSet(StringComparer.Ordinal);
        var package = ShippedPackage.Examine(PublicClass.fileLocalStreamingPath, copy_list, IsKept, DeviceFolders());
        var entries = package.Refusal is null ? package.Entries.Where(e => wanted.Contains(e.Relative)).DistinctBy(e => e.Relative, StringComparer.Ordinal).ToList() : [];
        PackageStaging? staging = null;
        if (entries.Count > 0)
        {
            try
            {
                // No refusal here: the device keeps what it has of a file the package still cannot give.
                staging = _staging = new PackageStaging(package, entries, InstallTransaction.Begin(Home), Home, leaveOut: true);
            }
            catch (DeviceFileException ex)
            {
                DebugLog.DebugLogWarning(ex.Message + ": what the installation left out is not put in now");
            }
        }

        while (staging is { Done.IsCompleted: false })
        {
            yield return null;
        }

        try
        {
            if (staging is not null)
            {
                PutInStaged(record, staging);
            }
        }
        finally
        {
            InstallTransaction.Abandon(Home);
            _puttingIn = false;
            PublicClass.DataManagerStatus = DataIntState.FetchDb;
        }
    }

    // Each file the package now gives whole goes into its place in one rename once all are on the
    // disk; the record follows, so a stop on the way puts the same files in again at the next start.
    private static void PutInStaged(InstalledData record, PackageStaging staging)
    {
        staging.WaitUntilDone();
        var whole = Enumerable.Range(0, staging.Entries.Count).Where(i => staging[i].Outcome == StagedOutcome.Staged).Select(i => staging.Entries[i]).ToList();
        if (whole.Count == 0)
        {
            DebugLog.DebugLogInfo("the shipped data still cannot give " + TextForLog.Shorten(string.Join(", ", record.NotFromPackage.Select(f => ShippedPackage.Shown(f.Relative))), 400)
                + ", which its installation left out: the device goes on without " + (record.NotFromPackage.Count() == 1 ? "it" : "them"));
            return;
        }

        // One installation: its journal is written before the first file moves, so that a stop on
        // the way is finished at the next start; what stands where a left-out file goes is nothing
        // the device installed, and is set aside and kept.
        var put = new Dictionary<string, (long Length, string Digest)>(StringComparer.Ordinal);
        var digests = Enumerable.Range(0, staging.Entries.Count).ToDictionary(i => staging.Entries[i].Relative, i => staging[i].Digest, StringComparer.Ordinal);
        var installation = Installation.Begin();
        try
        {
            FileSystemFlush.Flush([.. whole.Select(staging.StagedPathOf)]);
            foreach (var entry in whole)
            {
                // The device's own copy the record names goes for the package's; anything else standing there is kept.
                var own = record.Files.Any(f => f.Relative == entry.Relative && f.From == InstalledFrom.DeviceCopy);
                installation.Put(staging.StagedPathOf(entry), PublicClass.filePath + entry.Relative, replaces: own);
                put[entry.Relative] = (DeviceFiles.LengthOf(staging.StagedPathOf(entry)) ?? 0, digests[entry.Relative]);
            }

            // The rows are in the journal with the moves: a stop after them writes them at the next start.
            installation.PutRows(record.Files.Where(f => put.ContainsKey(f.Relative)).Select(f => f with { From = InstalledFrom.Package, Length = put[f.Relative].Length, Digest = put[f.Relative].Digest }));
            installation.Commit();
            if (put.ContainsKey(ShippedPackage.MainDatabase))
            {
                DropMainDatabaseMark();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.DebugLogWarning((ex is DeviceFileException door ? door.Message : ex.Message) + ": what the installation left out is not put in; the next start tries again");
            return;
        }

        DebugLog.DebugLogInfo("the shipped data now gives whole " + string.Join(", ", put.Keys.Select(ShippedPackage.Shown)) + ", which its installation left out: "
            + (put.Count == 1 ? "it is" : "they are") + " put in");
    }
}
