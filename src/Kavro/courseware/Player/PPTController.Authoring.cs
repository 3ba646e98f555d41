using System.Globalization;

namespace Kavro.Courseware;

// The presenter's side of the player: recording a page, saving it into its page folder, and
// exporting the lesson as one package.
public sealed partial class PPTController
{
    public const string PageDocumentPrefix = "control_";
    public const string PackageExtension = ".kdl";

    /// <summary>How the presenter's strokes are drawn: as plain lines, as glowing trails, or both.</summary>
    public bool drawNormalLine = true;

    public bool drawParticleLine;

    /// <summary>A click animation of the page has been played.</summary>
    public bool isExecuted;

    /// <summary>The name of page <paramref name="pageNum"/>'s own document in its folder.</summary>
    public static string PageDocumentName(int pageNum) => PageDocumentPrefix + pageNum.ToString(CultureInfo.InvariantCulture) + ".xml";

    /// <summary>Starts or stops recording the current page: its model view and the stroke canvas keep what happens.</summary>
    public void ToggleCurrentPageRecord() => Broadcast("ToggleCurrentPageRecord");

    /// <summary>
    /// Saves the current page into its folder as its own one-page document, as long as it has been
    /// played (the recorded length), without click animations or empty element lists; a document
    /// saved before is kept beside it under the date and time. The stroke canvas and the page's
    /// model view then write their records.
    /// </summary>
    /// <returns>The page document's path.</returns>
    public string SaveCurrentPage()
    {
        var slide = currentSlide ?? throw new InvalidOperationException("no page is playing");
        var name = PageDocumentName(pageNum);
        var path = LessonFiles.PageFile(pageNum, name)!;
        // A copy to change, so the playing page keeps its animations and lists.
        var page = PublicTools.DeepCopy(slide) ?? throw new InvalidOperationException("the playing page could not be copied");
        page.totalTime = slideTime;
        TrimForSaving(page);
        var frame = PPTResourcePool.slideDoc;
        var document = new SlideDoc { name = frame?.name, width = frame?.width ?? PPTGlobal.Set_WIDTH, height = frame?.height ?? PPTGlobal.Set_Height, createTime = frame?.createTime, slides = [page] };
        AuthoringFiles.MoveAside(path, "_" + name);
        DeviceFiles.WriteAllBytes(path, LessonWriter.Write(document));

        paintPenCanvas.Alive()?.GetComponentInChildren<PPTDrawLineController>(includeInactive: true)?.savePoints(pageNum);
        currentSlideObj.Alive()?.BroadcastMessage("writeRecordDoc");
        return path;
    }

    /// <summary>
    /// Merges the pages into the lesson's "control.xml": each page as its saved document has it,
    /// a page never saved as the lesson's document has it.
    /// </summary>
    public static SlideDoc MergePages()
    {
        var controlPath = PPTGlobal.PPTPath + LessonFiles.ControlDocument;
        var lesson = LessonFiles.ReadControlDocument(controlPath);
        for (var i = 0; i < lesson.slides.Count; i++)
        {
            var pageNum = i + 1;
            var saved = LessonFiles.PageFile(pageNum, PageDocumentName(pageNum));
            if (saved is null || !DeviceFiles.IsFile(saved))
            {
                continue;
            }

            var page = LessonFiles.ReadPageDocument(saved);
            page.pageNum = pageNum;
            lesson.slides[i] = page;
        }

        DeviceFiles.WriteAllBytes(controlPath, LessonWriter.Write(lesson));
        return lesson;
    }

    /// <summary>
    /// Merges the pages and packs the lesson folder as a package in <paramref name="exportFolder"/>,
    /// named after the lesson folder; a package of that name already there is kept beside it under
    /// the date and time. The export folder must lie outside the lesson folder, which would
    /// otherwise pack its own package.
    /// </summary>
    /// <returns>The package's path.</returns>
    public static string ExportLesson(string exportFolder)
    {
        var lesson = Path.GetFullPath(PPTGlobal.PPTPath).TrimEnd(Path.DirectorySeparatorChar);
        var into = Path.GetFullPath(exportFolder).TrimEnd(Path.DirectorySeparatorChar);
        if (into == lesson || into.StartsWith(lesson + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("the export folder lies inside the lesson folder", nameof(exportFolder));
        }

        MergePages();
        DeviceFiles.EnsureFolder(into);
        var name = Path.GetFileName(lesson) + PackageExtension;
        var package = Path.Combine(into, name);
        AuthoringFiles.MoveAside(package, "_" + name);
        if (!Kavro_DirFiles.CompressionZip(package, 6, 4096, [lesson]))
        {
            throw new IOException("the lesson could not be packed into " + package);
        }

        return package;
    }

    private static void TrimForSaving(Slide page)
    {
        page.anis = null;
        page.bgs = Trimmed(page.bgs);
        page.videos = Trimmed(page.videos);
        page.audios = Trimmed(page.audios);
        page.vqas = Trimmed(page.vqas);
        page.ies = Trimmed(page.ies);
        page.ppes = Trimmed(page.ppes);
        if (page.me is { } model)
        {
            model.aniList = null;
        }
    }

    private static T[]? Trimmed<T>(T[]? elements) where T : ElementBaseClass
    {
        if (elements is null || elements.Length == 0)
        {
            return null;
        }

        foreach (var element in elements)
        {
            element.aniList = null;
        }

        return elements;
    }
}
