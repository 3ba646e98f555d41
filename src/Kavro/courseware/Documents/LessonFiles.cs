using System.Globalization;

namespace Kavro.Courseware;

/// <summary>
/// The files of the open lesson's folder (<see cref="PPTGlobal.PPTPath"/>): where each lives, and
/// the one way each is read. Names come from the lesson's documents, so a name that would lead out
/// of its page folder counts as a missing file; files are read only when they are regular files and
/// no larger than <see cref="KavroSettings.LessonFileMaxBytes"/>; documents are refused as a whole
/// when a value does not parse or when they break what the player relies on.
/// </summary>
public static class LessonFiles
{
    public const string ControlDocument = ModuleTable.LessonControlDocument;
    public const string StrokeRecord = "DrawLine.rec";
    public const string RecordSuffix = ".rec";

    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>The folder of page <paramref name="pageNum"/>, ending in "/".</summary>
    public static string PageFolder(int pageNum) => PPTGlobal.PPTPath + pageNum.ToString(s_invariant) + "/";

    /// <summary>The picture every page folder holds, whose presence marks the page as present.</summary>
    public static string PageMarker(int pageNum)
    {
        var n = pageNum.ToString(s_invariant);
        return PPTGlobal.PPTPath + n + "/" + n + "_1.png";
    }

    /// <summary>The archive of page <paramref name="pageNum"/> while it downloads, in the lesson folder.</summary>
    public static string PageArchive(int pageNum) => PPTGlobal.PPTPath + PageArchiveName(pageNum);

    /// <summary>The name of the page's archive on the content server.</summary>
    public static string PageArchiveName(int pageNum) => ModuleTable.LessonPageArchive(pageNum);

    /// <summary>The path of <paramref name="fileName"/> in the folder of page <paramref name="pageNum"/>; none (logged) when the name leads out of it.</summary>
    public static string? PageFile(int pageNum, string? fileName) =>
        string.IsNullOrEmpty(fileName) ? null : Kavro_DirFiles.SafeJoin(PageFolder(pageNum), fileName);

    /// <summary>
    /// The control document at <paramref name="path"/>. Beyond what the XML reader refuses, a
    /// document is unreadable when its design frame is not above 0 (every placement divides by it),
    /// when it has no page, or when a page's number is not its position (pages are found by both).
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="InvalidDataException">The document is not one the player can play.</exception>
    public static SlideDoc ReadControlDocument(string path)
    {
        var doc = Read<SlideDoc>(path);
        if (!(doc.width > 0) || !(doc.height > 0) || !float.IsFinite(doc.width) || !float.IsFinite(doc.height))
        {
            throw new InvalidDataException("the page frame is " + doc.width.ToString(s_invariant) + " by " + doc.height.ToString(s_invariant) + ", not above 0");
        }

        if (doc.slides.Count == 0)
        {
            throw new InvalidDataException("the document has no page");
        }

        for (var i = 0; i < doc.slides.Count; i++)
        {
            if (doc.slides[i].pageNum != i + 1)
            {
                throw new InvalidDataException("page " + (i + 1).ToString(s_invariant) + " is numbered " + doc.slides[i].pageNum.ToString(s_invariant));
            }
        }

        return doc;
    }

    /// <summary>A page's own document as the presenter saves it into the page folder: the design frame and that one page.</summary>
    /// <exception cref="InvalidDataException">The document does not hold exactly one page.</exception>
    public static Slide ReadPageDocument(string path)
    {
        var doc = Read<SlideDoc>(path);
        if (doc.slides.Count != 1)
        {
            throw new InvalidDataException("a page document holds " + doc.slides.Count.ToString(s_invariant) + " pages, not one");
        }

        return doc.slides[0];
    }

    /// <summary>A page's model-action record: without a field of view it has the default one, without items an empty list.</summary>
    public static RecordDoc ReadRecord(string path)
    {
        var record = Gated(path, "the model page's record", Read<RecordDoc>);
        if (record.fieldOfView == 0)
        {
            record.fieldOfView = RecordDoc.DefaultFieldOfView;
        }

        record.ris ??= [];
        return record;
    }

    /// <summary>A question file.</summary>
    public static VqaRoot ReadQuestion(string path) => Gated(path, "the lesson question", Read<VqaRoot>);

    /// <summary>The label mapping: old label topics to new ones, by entry number.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not such a mapping.</exception>
    public static Dictionary<int, NewAndOldSign> ReadSignMapping(string path) => Gated(path, "the label mapping", static file =>
    {
        var bytes = ReadBytes(file) ?? throw new FileNotFoundException("no mapping file", file);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        return StrictJson.Deserialize<Dictionary<int, NewAndOldSign>>(text.TrimStart('\uFEFF'), JsonTool.Options) ?? [];
    });

    /// <summary>
    /// <paramref name="read"/> of the file at <paramref name="path"/>, its failure on a file an install
    /// put in the home handed to the gate (named once a run, taken back by its way back, read again
    /// where that put it back at once); the reader's own failure still reaches the caller.
    /// </summary>
    private static T Gated<T>(string path, string what, Func<string, T> read)
    {
        if (!DeviceFiles.IsInHome(path) || (!DeviceFiles.Exists(path) && InstalledDamage.NeverInstalled(path)))
        {
            return read(path);
        }

        T value = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        InstalledDamage.Use(
            path,
            what,
            () =>
            {
                try
                {
                    value = read(path);
                    failed = null;
                    return null;
                }
                catch (Exception ex) when (IsUnreadable(ex))
                {
                    failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
                    return InstalledDamage.WhyNoFile(path) ?? Why(ex, path);
                }
            },
            copy =>
            {
                try
                {
                    read(copy);
                    return null;
                }
                catch (Exception ex) when (IsUnreadable(ex))
                {
                    return Why(ex, copy);
                }
            });
        failed?.Throw();
        return value;
    }

    private static bool IsUnreadable(Exception ex) =>
        ex is InvalidOperationException or InvalidDataException or System.Xml.XmlException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException;

    // The serializer's own sentence says only that the document has an error; its cause says where.
    private static string Why(Exception ex, string path) =>
        TextForLog.Reason(ex is InvalidOperationException { InnerException: { } cause } ? cause : ex, path);

    /// <summary>The whole of a lesson file; none (logged) when it is missing, not a regular file or larger than the setting allows.</summary>
    public static byte[]? ReadBytes(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        try
        {
            return DeviceFiles.ReadAllBytes(path, KavroSettings.LessonFileMaxBytes);
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Missing)
        {
            return null;
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.TooLarge)
        {
            DebugLog.DebugLogInfo("lesson file too large: " + path);
            return null;
        }
        catch (DeviceFileException) when (DeviceFiles.IsInHome(path) && !InstalledDamage.NeverInstalled(path))
        {
            // An installed file its reader cannot take is the gate's to name, in its one line.
            return null;
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning("lesson file cannot be read: " + ex.Message);
            return null;
        }
    }

    // Documents larger than the setting are refused before they are parsed.
    private static T Read<T>(string path)
    {
        if (DeviceFiles.LengthOf(path) > KavroSettings.LessonFileMaxBytes)
        {
            throw new InvalidDataException("the document is larger than " + KavroSettings.LessonFileMaxBytes + " bytes");
        }

        return PublicTools.Deserialize<T>(path);
    }
}
