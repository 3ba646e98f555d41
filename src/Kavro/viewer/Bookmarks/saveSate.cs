using System.Collections;
using System.Text.Json;

namespace Kavro.Viewer;

/// <summary>
/// The bookmarks of the viewer scenes: the whole view of the open topic (structures, toolbar flags,
/// camera) kept in one small JSON file per application id in "BookmarkFile/", written by the
/// bookmark panel's save button and applied again by its entry, in this run or a later one. The
/// entry is listed only while the topic has a bookmark that reads; the status line says why not.
/// </summary>
public sealed class saveSate : Component
{
    public const string FileSuffix = ".Json";

    /// <summary>The longest application id that names a bookmark file.</summary>
    public const int MaxAppIdLength = 100;

    /// <summary>A bookmark file longer than this is not read: a snapshot of the largest topics stays far below it.</summary>
    public const long MaxFileBytes = StrictJson.DefaultMaxLength;

    /// <summary>What the panel's status line says after a save that was written.</summary>
    public const string SavedText = "书签已保存";

    /// <summary>What the panel's status line says after a save that could not be written.</summary>
    public const string SaveFailedText = "保存失败，原有书签保留";

    /// <summary>What the panel's status line says when the topic's bookmark cannot be read.</summary>
    public const string NotReadText = "书签无法读取，请重新保存";

    /// <summary>What the panel's status line says when the topic has no bookmark yet.</summary>
    public const string NoBookmarkText = "本专题还没有书签";

    /// <summary>The first live bookmark component; a later scene's takes over once it is gone.</summary>
    public static saveSate? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>The last part of a new bookmark's name.</summary>
    public int index;

    /// <summary>The text of the last bookmark file read.</summary>
    public string? ma;

    // The records of the last bookmark read, and the whole view built from them.
    public SceneModelState? modelState;
    public SceneBtnState? btnState;
    public CameraParams? cameraParams;
    public PlayerCommand? playRecord;

    // The bookmark panel: its list parent, the edit, edit-done and add icons, the toolbar's bookmark button.
    public SceneObject? BookmarkPanel;
    public SceneObject? BookmarkParent;
    public SceneObject? EditorComplieSprite;
    public SceneObject? EditorSprite;
    public SceneObject? AddBookmarkSprite;
    public SceneObject? BookMarkBtn;

    /// <summary>The panel's status line: how the last save or apply went; empty while the panel has nothing to say.</summary>
    public Text? StatusText;

    /// <summary>The list's entry of the topic's stored bookmark, shown while there is one that reads.</summary>
    public SceneObject? TopicEntry;

    // The file last named in a warning because it does not read, so that opening the panel again names it once.
    private string? _warnedUnread;

    protected override void OnCreated()
    {
        if (instance.Alive() is null)
        {
            instance = this;
        }
    }

    /// <summary>
    /// The name of a bookmark made at <paramref name="localTime"/>: month-day_HMS_index, every number
    /// without leading zeros, so that hour, minute and second run together (3 March 09:05:07 gives "3-3_957_0").
    /// </summary>
    public static string BookmarkName(DateTime localTime, int index) => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{localTime.Month}-{localTime.Day}_{localTime.Hour}{localTime.Minute}{localTime.Second}_{index}");

    /// <summary>
    /// The bookmark file of an application, or none (logged) when the id is not a plain identifier
    /// of letters, digits, "_" and "-": it becomes a file name, so no other id may reach the disk.
    /// A link in the place of the file or its folder is never followed: the door removes it.
    /// </summary>
    public static string? BookmarkFile(string? appId)
    {
        if (!IsPlainId(appId))
        {
            DebugLog.DebugLogInfo("bookmark refused: the application id \"" + TextForLog.Shorten(appId ?? string.Empty, MaxAppIdLength) + "\" is not a plain identifier");
            return null;
        }

        if (PublicClass.BookMarkPath.Length == 0)
        {
            DebugLog.DebugLogInfo("bookmark refused: the bookmark folder is not laid out");
            return null;
        }

        return PublicClass.BookMarkPath + appId + FileSuffix;
    }

    /// <summary>Empties the panel's status line.</summary>
    public void ClearStatus() => ShowStatus(string.Empty);

    /// <summary>
    /// As the panel opens: the topic's entry is listed when its bookmark reads; when there is none,
    /// or it does not read (named in a warning), the entry is not listed and the status line says
    /// which, so that nothing is offered that cannot be applied.
    /// </summary>
    public void ShowStored()
    {
        ClearStatus();
        if (TopicEntry.Alive() is not { } entry)
        {
            return;
        }

        var appId = PublicClass.app?.app_id;
        string? problem = null;
        var missing = true;
        if (IsPlainId(appId) && PublicClass.BookMarkPath.Length > 0)
        {
            problem = Unreadable(PublicClass.BookMarkPath + appId + FileSuffix, out missing);
        }

        var listed = problem is null && !missing;
        entry.SetActive(listed);
        if (!listed)
        {
            // What an earlier entry read is not this topic's stored bookmark any more.
            playRecord = null;
        }

        if (problem is null)
        {
            _warnedUnread = null;
            ShowStatus(missing ? NoBookmarkText : string.Empty);
            return;
        }

        ShowStatus(NotReadText);
        var path = PublicClass.BookMarkPath + appId + FileSuffix;
        if (_warnedUnread != path)
        {
            _warnedUnread = path;
            DebugLog.DebugLogWarning("bookmark not read: " + path + ": " + problem);
        }
    }

    // Why the stored bookmark at the path cannot be applied, or none when it can or when there is none.
    private static string? Unreadable(string path, out bool missing)
    {
        missing = false;
        string text;
        try
        {
            text = DeviceFiles.ReadAllText(path, MaxFileBytes);
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Missing)
        {
            missing = true;
            return null;
        }
        catch (DeviceFileException ex)
        {
            return ex.Cause;
        }

        try
        {
            var info = Parse(text);
            _ = Blob<SceneBtnState>(info.btnState, nameof(info.btnState));
            _ = Blob<SceneModelState>(info.modelState, nameof(info.modelState));
            _ = Blob<CameraParams>(info.cameraParams, nameof(info.cameraParams));
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return ex.Message;
        }
    }

    private void ShowStatus(string text)
    {
        if (StatusText.Alive() is { } line)
        {
            line.Content = text;
        }
    }

    private static bool IsPlainId(string? id) =>
        id is { Length: > 0 and <= MaxAppIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    // ---- saving ---------------------------------------------------------------------------------

    /// <summary>Saves the current view of the open topic as its bookmark, named after the local time.</summary>
    public void SaveOneBookmark()
    {
        DebugLog.DebugLogInfo("开始保存书签");
        StartRoutine(ScreenShot(BookmarkName(Runtime.Current.LocalNow, index)));
    }

    /// <summary>
    /// Writes the bookmark file in its first step (no picture is taken), then ends two frames
    /// later. The new file replaces the old one only once it is whole, so a failed write keeps the
    /// stored bookmark; the panel's status line says which it was.
    /// </summary>
    public IEnumerator ScreenShot(string shotname)
    {
        var appId = PublicClass.app?.app_id;
        var saved = false;
        if (BookmarkFile(appId) is { } path)
        {
            var info = new BookMarkInfo { bookmarkType = appId, bookmarkName = shotname };
            info.modelState = Kavro_DirFiles.Object2Bytes(new SceneModelState());
            info.btnState = Kavro_DirFiles.Object2Bytes(new SceneBtnState());
            info.cameraParams = Kavro_DirFiles.Object2Bytes(new CameraParams());
            DebugLog.DebugLogInfo("创建书签 " + shotname);
            var line = JsonSerializer.Serialize(info, RelaxedJson.Compact) + "\n";
            try
            {
                // A folder in the file's place is the door's to set aside (one warning): the save takes its place.
                DeviceFiles.EnsureFolder(PublicClass.BookMarkPath);
                DeviceFiles.WriteAllText(path, line);
                saved = true;
            }
            catch (DeviceFileException ex)
            {
                DebugLog.DebugLogWarning("bookmark not saved, the stored one stays: " + path + ": " + ex.Cause);
            }
        }

        ShowStatus(saved ? SavedText : SaveFailedText);
        if (saved)
        {
            _warnedUnread = null;
            TopicEntry.Alive()?.SetActive(true);
        }

        yield return null;
        if (saved)
        {
            EngineConsole.Info("保存完成");
        }

        yield return null;
    }

    // ---- applying -----------------------------------------------------------------------------

    /// <summary>Applies the open topic's stored bookmark (the panel's entry).</summary>
    public void ApplyTopicBookmark()
    {
        if (BookmarkFile(PublicClass.app?.app_id) is { } path)
        {
            SetMarkData(path);
        }
    }

    /// <summary>
    /// Reads the bookmark file at <paramref name="path"/> and applies it. A file that cannot be read,
    /// or whose JSON or blobs do not read, applies nothing: the records read before the failure stay
    /// in their fields, and no earlier bookmark is applied in its place. A missing file is the
    /// topic without a bookmark; one that does not read gets a warning naming it. The panel's
    /// status line says either.
    /// </summary>
    public void SetMarkData(string path)
    {
        playRecord = null;

        // A pipe or a device is refused without waiting on it, a folder is named; a link is not followed.
        try
        {
            ma = DeviceFiles.ReadAllText(path, MaxFileBytes);
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Missing)
        {
            DebugLog.DebugLogInfo("no bookmark stored at " + path);
            ShowStatus(NoBookmarkText);
            return;
        }
        catch (DeviceFileException ex)
        {
            NotRead(path, ex.Cause);
            return;
        }

        try
        {
            var info = Parse(ma);
            btnState = Blob<SceneBtnState>(info.btnState, nameof(info.btnState));
            modelState = Blob<SceneModelState>(info.modelState, nameof(info.modelState));
            cameraParams = Blob<CameraParams>(info.cameraParams, nameof(info.cameraParams));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder of the blobs raises several kinds; none of them reaches the frame loop.
            NotRead(path, ex.Message);
            return;
        }

        playRecord = new PlayerCommand(modelState, btnState, cameraParams);
        ClearStatus();
        LoadBookMark();
    }

    private void NotRead(string path, string reason)
    {
        DebugLog.DebugLogWarning("bookmark not read: " + path + ": " + reason);
        ShowStatus(NotReadText);
    }

    private static BookMarkInfo Parse(string text) => StrictJson.Deserialize<BookMarkInfo>(text) ?? throw new JsonException("The bookmark is null");

    private static T Blob<T>(byte[]? blob, string member) where T : class =>
        (blob is null ? null : Kavro_DirFiles.Bytes2Object<T>(blob))
        ?? throw new InvalidDataException("The bookmark's " + member + " is empty");

    /// <summary>Applies the whole view read last; the undo stack is emptied, so that no undo goes back past it.</summary>
    public void LoadBookMark()
    {
        DebugLog.DebugLogInfo("打开开关按钮");
        if (playRecord is null)
        {
            DebugLog.DebugLogInfo("no bookmark has been read: nothing applied");
            return;
        }

        playRecord.ReadBookMark();
        CommandManager.instance.Alive()?.ClearRecordStack();
        PublicClass.currentState = RunState.Playing;
    }
}
