namespace Kavro.Shell;

// The repair of an installed module that its launch check found damaged: what the device holds is
// set aside (never deleted) while the module is fetched again, removed once the new one is in, and
// put back when the fetch fails, so that the module opens as it was rather than not at all (a
// lesson, fetched as many files, stays in place while its new copy is built beside it, and goes aside
// only for the swap). Whether the new one is in is read from the device, not from the launch that
// fetched it: a fetch may land after its launch has given way to another.
public sealed partial class AppOpera
{
    // What the repair under way set aside: each as the journal names it, and what the fetch puts in its place.
    private readonly List<(RepairJournal.Entry Entry, string Fetched)> _setAside = [];

    // The check's line for what was found damaged, which the put-back names again.
    private string _repairFault = string.Empty;

    // A repair a stop cut off left the module aside with nothing in its place: it is put back, and
    // the check below finds again what was wrong with it.
    private static void PutBackInterruptedRepair(params string[] paths)
    {
        foreach (var path in paths)
        {
            PutBackInterruptedRepairOf(path, fetched: path);
        }
    }

    // As above, where what the fetch puts in the place of the module is read at another path (a
    // lesson's folder by its control document, which is there once the whole new copy was moved in):
    // until it is, what stands in the module's place is no replacement, and the module aside goes
    // over it. Only a copy the repair journal names is a repair's: one that has its replacement (a
    // fetch places only what passed its check) goes, any other comes back; a ".bad" set aside for
    // another reason is left be.
    private static void PutBackInterruptedRepairOf(string path, string fetched)
    {
        var live = path.TrimEnd('/');
        if (RepairJournal.EntryFor(live) is not { Why: RepairJournal.Reason.Repair } entry)
        {
            return;
        }

        if (DeviceFiles.Exists(fetched))
        {
            RepairJournal.Drop(entry);
            DebugLog.DebugLogInfo("a repair stopped after its fetch had landed is finished: " + entry.Aside + " goes");
            return;
        }

        if (!DeviceFiles.Exists(entry.Aside))
        {
            RepairJournal.Forget(entry);
            return;
        }

        try
        {
            DeviceFiles.Move(entry.Aside, live, overwrite: true);
            RepairJournal.Forget(entry);
            DebugLog.DebugLogInfo("a repair left unfinished is undone: " + entry.Aside + " is put back");
        }
        catch (IOException ex)
        {
            DebugLog.DebugLogWarning(ex.Message);
        }
    }

    // Files found damaged at use wait aside until their module brings them again: once it has, the copies go.
    private static void DropReplacedDamage()
    {
        foreach (var entry in RepairJournal.Entries().Where(e => e.Why == RepairJournal.Reason.Damaged && DeviceFiles.IsFile(e.Live)))
        {
            RepairJournal.Drop(entry);
        }
    }

    // The damaged module goes aside, named in one warning, so that it is fetched again. What can be
    // neither set aside nor removed (made immutable) would be taken for the module installed: the
    // launch ends there instead, in the one warning that says why. False when it has ended.
    private bool SetAsideForRepair(string fault, params string[] paths)
    {
        _repairFault = fault;
        var replaced = new List<string>();
        foreach (var path in paths)
        {
            var live = path.TrimEnd('/');
            if (!DeviceFiles.Exists(live))
            {
                continue;
            }

            try
            {
                var aside = RepairJournal.SetAside(live, RepairJournal.Reason.Repair);
                _setAside.Add((new RepairJournal.Entry(Path.GetFullPath(live), aside, RepairJournal.Reason.Repair), live));
            }
            catch (IOException ex)
            {
                // What cannot be moved is what the download replaces: it goes as it did before.
                if (Remove(live) is { } stuck)
                {
                    FailLaunch(fault + ", and it can be neither set aside nor removed (" + stuck + "): the module is not opened", returnToHost: true);
                    return false;
                }

                replaced.Add(ex.Message + "; it is replaced by the download");
            }
        }

        SayFetchedAgain(fault);
        foreach (var line in replaced)
        {
            DebugLog.DebugLogInfo(line);
        }

        return true;
    }

    // A file found damaged at use was named when it was set aside, with its way back: the fetch
    // that brings it is what that line promised, not a second finding.
    private static void SayFetchedAgain(string fault)
    {
        if (NamesFileSetAsideAtUse(fault))
        {
            DebugLog.DebugLogInfo(fault + ": the module is fetched again");
        }
        else
        {
            DebugLog.DebugLogWarning(fault + ": the module is fetched again");
        }
    }

    private static bool NamesFileSetAsideAtUse(string fault) =>
        RepairJournal.Entries().Any(e => e.Why == RepairJournal.Reason.Damaged && !DeviceFiles.Exists(e.Live) && Names(fault, e.Live));

    // The line names the path as a whole, not a longer one that begins with it.
    private static bool Names(string line, string path)
    {
        for (var at = line.IndexOf(path, StringComparison.Ordinal); at >= 0; at = line.IndexOf(path, at + 1, StringComparison.Ordinal))
        {
            var end = at + path.Length;
            if (end == line.Length || line[end] is ' ' or ')' or ':' or ',')
            {
                return true;
            }
        }

        return false;
    }

    // The new module is in: what was set aside for it goes.
    private void DropSetAside()
    {
        foreach (var (entry, _) in _setAside)
        {
            RepairJournal.Drop(entry);
        }

        _setAside.Clear();
    }

    // The repair under way ends without its launch hearing that the fetch brought the module: what
    // was set aside comes back in its place (over anything a failed download left there), unless the
    // fetch landed all the same, whose module is kept; what a lesson's repair built beside the lesson
    // goes. True when a repair was under way.
    private bool PutBackSetAside()
    {
        var lesson = DropLessonBuild();
        if (_setAside.Count == 0)
        {
            return lesson;
        }

        foreach (var (entry, fetched) in _setAside)
        {
            if (DeviceFiles.Exists(fetched))
            {
                RepairJournal.Drop(entry);
                continue;
            }

            try
            {
                DeviceFiles.Move(entry.Aside, entry.Live, overwrite: true);
                RepairJournal.Forget(entry);
            }
            catch (IOException ex)
            {
                DebugLog.DebugLogWarning(ex.Message);
            }
        }

        _setAside.Clear();
        return true;
    }

    // Why the path could not be removed, or none once it is gone.
    private static string? Remove(string path)
    {
        try
        {
            if (DeviceFiles.KindOf(path) == FileKind.Folder)
            {
                DeviceFiles.DeleteFolder(path);
            }
            else
            {
                DeviceFiles.Delete(path);
            }

            return null;
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
    }
}
