namespace Kavro.Shell;

// The repair of an installed module that its launch check found damaged: what the device holds is
// set aside (never deleted) while the module is fetched again, removed once the new one is in, and
// put back when the fetch fails, so that the module opens as it was rather than not at all (a
// lesson, fetched as many files, stays in place while its new copy is built beside it, and goes aside
// only for the swap). Whether the new one is in is read from the device, not from the launch that
// fetched it: a fetch may land after its launch has given way to another.
public sealed partial class AppOpera
{
    // The repair under way: what it set aside, each in its journal before it moved.
    private Installation? _repair;

    // The check's line for what was found damaged, which the put-back names again.
    private string _repairFault = string.Empty;

    // The damaged module goes aside, named in one warning, so that it is fetched again. What cannot
    // be set aside is never removed in its stead: the module is not replaced, what went aside of it
    // comes back, and the launch ends in the launcher in the one line that says why. False when it has ended.
    private bool SetAsideForRepair(string fault, params string[] paths)
    {
        _repairFault = fault;
        var repair = _repair ??= Installation.Begin();
        foreach (var path in paths)
        {
            var live = path.TrimEnd('/');
            if (!DeviceFiles.Exists(live))
            {
                continue;
            }

            try
            {
                repair.SetAside(live, Installation.Why.Repair);
            }
            catch (IOException ex)
            {
                repair.End();
                _repair = null;
                FailLaunch(fault + ", and it cannot be set aside to be fetched again (" + (ex is DeviceFileException door ? door.Cause : ex.Message)
                    + "): it is kept as it is, and the module is not opened", returnToHost: false);
                return false;
            }
        }

        SayFetchedAgain(fault);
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
        Installation.WaitingDamaged().Any(live => !DeviceFiles.Exists(live) && Names(fault, live));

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
        _repair?.End();
        _repair = null;
    }

    // The repair under way ends without its launch hearing that the fetch brought the module: what
    // was set aside comes back in its place (over anything a failed download left there), unless the
    // fetch landed all the same, whose module is kept; what a lesson's repair built beside the lesson
    // goes. True when a repair was under way.
    private bool PutBackSetAside()
    {
        var lesson = DropLessonBuild();
        if (_repair is not { } repair)
        {
            return lesson;
        }

        _repair = null;
        repair.End();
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
