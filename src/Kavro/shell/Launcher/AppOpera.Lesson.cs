using System.Globalization;

namespace Kavro.Shell;

// A lesson as the launcher takes it online: its folder, and its control document fetched into it
// when it is missing (the player fetches the pages as it reaches them). A lesson its launch check
// finds damaged is one module: its repair builds a whole new copy beside it (the control document
// and every page it names, each held to its download's checks and the document to what the player
// can play), and only then is the lesson set aside as the repair journal records it, the new copy
// moved into its place and the old one dropped. A fetch that fails leaves the lesson as the device
// held it, which opens as it is, with the page named in the one warning that says so.
public sealed partial class AppOpera
{
    // How the launcher counts the pages of a control document, or says why the player cannot play
    // it: the lesson player's reader, which the composition hands it.
    private static Func<string, (int Pages, string? Unplayable)> s_lessonPages = null!;

    // The new copy of the lesson a repair under way builds beside it; none when no lesson is repaired.
    private LessonBuild? _lessonBuild;

    /// <summary>The composition hands the launcher the lesson player's reading of a control document: its number of pages, or why it cannot be played.</summary>
    public static void ReadLessonPagesWith(Func<string, (int Pages, string? Unplayable)> read) => s_lessonPages = read;

    private void CheckLessonOnline(App app, VersionedNames names)
    {
        PublicClass.PPT_Url = app.ab_path!;
        downloadFilePath = targetSourcePath + "/" + ModuleTable.LessonControlDocument;
        try
        {
            // The lesson's pages are written below its folder: a link in its place would take them out of the home.
            PublicClass.InHome(downloadFilePath);
        }
        catch (IOException ex)
        {
            FailLaunch("the lesson's folder is refused: " + ex.Message, returnToHost: false);
            return;
        }

        names.DeleteOtherLessonVersions(PublicClass.StravPlayer_path ?? string.Empty, app.app_id!);
        ModuleOperations.Call(ModuleOperationNames.LessonFolder, targetSourcePath);
        if (DeviceFiles.Exists(targetSourcePath) && InstalledFault(downloadFilePath, targetSourcePath, lesson: true) is { } damaged)
        {
            RepairLesson(damaged);
            return;
        }

        DeviceFiles.EnsureFolder(targetSourcePath);
        if (DeviceFiles.IsFile(downloadFilePath))
        {
            ResourceReady("the lesson is on the device: " + downloadFilePath);
        }
        else
        {
            DownLoadSignGroup(PublicClass.LessonAddress(ModuleTable.LessonControlDocument), downloadFilePath);
        }
    }

    // The damaged lesson stays where it is, named in one warning, while its new copy is built beside it.
    private void RepairLesson(string fault)
    {
        SayFetchedAgain(fault);
        _repairFault = fault;
        try
        {
            _lessonBuild = new LessonBuild(DeviceFiles.NewStagingFolder(targetSourcePath));
        }
        catch (IOException ex)
        {
            UseAsItIs("its new copy cannot be made beside it: " + (ex is DeviceFileException door ? door.Cause : ex.Message));
            return;
        }

        FetchIntoLessonBuild(ModuleTable.LessonControlDocument, "its control document", ControlDocumentArrived);
    }

    private void ControlDocumentArrived()
    {
        var build = _lessonBuild!;
        var (pages, unplayable) = s_lessonPages(build.Folder + "/" + ModuleTable.LessonControlDocument);
        if (unplayable is not null)
        {
            OpenAsItWas("its control document from " + TextForLog.Shorten(PublicClass.LessonAddress(ModuleTable.LessonControlDocument), 200) + " cannot be played: " + unplayable);
            return;
        }

        build.Pages = pages;
        build.Done = 1;
        FetchPage(build, 1);
    }

    private void FetchPage(LessonBuild build, int page)
    {
        if (page > build.Pages)
        {
            SwapInLesson(build);
            return;
        }

        FetchIntoLessonBuild(ModuleTable.LessonPageArchive(page), "its page " + page.ToString(CultureInfo.InvariantCulture), () =>
        {
            build.Done++;
            FetchPage(build, page + 1);
        });
    }

    // One file of the lesson from its address into the new copy; a page's archive unpacks there into
    // its page folder. Each keeps its list, so that the launch's next check reads lengths, not pictures.
    private void FetchIntoLessonBuild(string name, string what, Action arrived)
    {
        var address = PublicClass.LessonAddress(name);
        var job = new HttpDownLoad
        {
            KeepsEntryList = true,
            SaysRetryAs = "the repair's download",
        };
        if (name == ModuleTable.LessonControlDocument)
        {
            // The document is held to what the player can play once it is in.
            job.Kind = DownloadKind.Plain;
        }

        var started = StartFetch(job, address, _lessonBuild!.Folder + "/" + name, nameSubDir: false, arrived, error =>
        {
            // No error: the transfer was cancelled by what ended the repair, which has put things right.
            if (error is not null)
            {
                OpenAsItWas(what + ": " + DownloadFailure.Describe(error, address, job.FailedStep));
            }
        });
        if (!started)
        {
            OpenAsItWas(what + ": the download of " + TextForLog.Shorten(address, 200) + " could not start");
        }
    }

    // The new copy has passed: it takes the damaged lesson's place as one installation (a stop before
    // its journal is written leaves the lesson as it was, one after it the new one whole), and only
    // then does the old one go, what the device did not install in it brought over.
    private void SwapInLesson(LessonBuild build)
    {
        var live = targetSourcePath.TrimEnd('/');
        try
        {
            // The rows the fetches kept below the new copy's folder are the lesson's rows once it is
            // in: they are in the swap's journal, so a stop after the swap still writes them.
            var swap = Installation.Begin();
            swap.Put(build.Folder, live);
            swap.DropRowsBelow(build.Folder);
            swap.DropRowsBelow(live);
            swap.PutRows(InstalledRecord.MovedBelow(build.Folder, live));
            swap.Commit();
        }
        catch (IOException ex)
        {
            OpenAsItWas("the fetched lesson cannot be put in its place: " + (ex is DeviceFileException door ? door.Message : ex.Message));
            return;
        }

        _lessonBuild = null;
        DropSetAside();
        DownLoad_complete();
    }

    // The lesson's repair under way ends: what it built beside the lesson goes. True when one was under way.
    private bool DropLessonBuild()
    {
        if (_lessonBuild is not { } build)
        {
            return false;
        }

        _lessonBuild = null;
        if (Remove(build.Folder) is { } stuck)
        {
            DebugLog.DebugLogInfo(stuck);
        }

        return true;
    }

    // The panel follows the whole repair: the files fetched and the share of the one under way.
    private float LessonBuildProgress(float current) =>
        _lessonBuild is { Pages: > 0 } build ? Math.Min(1f, (build.Done + current) / (build.Pages + 1)) : 0f;

    // Where a lesson's repair stands: its new copy's folder, the pages its control document names
    // (none until the document is in), and the files fetched so far.
    private sealed class LessonBuild(string folder)
    {
        public string Folder { get; } = folder;

        public int Pages { get; set; }

        public int Done { get; set; }
    }
}
