using System.Collections;
using System.Text.Json;

namespace Kavro.Viewer;

/// <summary>
/// The bookmarks of the viewer scenes: the whole view of the open topic (structures, toolbar flags,
/// camera) kept in one small JSON file per application id in "BookmarkFile/", written by the
/// bookmark panel's save button and applied again by its entry, in this run or a later one.
/// </summary>
public sealed class saveSate : Component
{
    public const string FileSuffix = ".Json";

    /// <summary>The longest application id that names a bookmark file.</summary>
    public const int MaxAppIdLength = 100;

    /// <summary>A bookmark file longer than this is not read: a snapshot of the largest topics stays far below it.</summary>
    public const long MaxFileBytes = StrictJson.DefaultMaxLength;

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
    /// stored bookmark.
    /// </summary>
    public IEnumerator ScreenShot(string shotname)
    {
        var appId = PublicClass.app?.app_id;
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
                Directory.CreateDirectory(PublicClass.BookMarkPath);
                AtomicFile.WriteAllText(path, line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugLog.DebugLogInfo("bookmark not saved, the stored one stays: " + ex.Message);
            }
        }

        yield return null;
        EngineConsole.Info("保存完成");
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
    /// in their fields, and no earlier bookmark is applied in its place.
    /// </summary>
    public void SetMarkData(string path)
    {
        playRecord = null;
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length > MaxFileBytes)
            {
                DebugLog.DebugLogInfo("bookmark not read: " + path + " is larger than " + MaxFileBytes + " bytes");
                return;
            }

            ma = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugLog.DebugLogInfo("bookmark not read: " + ex.Message);
            return;
        }

        try
        {
            var info = StrictJson.Deserialize<BookMarkInfo>(ma) ?? throw new JsonException("The bookmark is null");
            btnState = Blob<SceneBtnState>(info.btnState, nameof(info.btnState));
            modelState = Blob<SceneModelState>(info.modelState, nameof(info.modelState));
            cameraParams = Blob<CameraParams>(info.cameraParams, nameof(info.cameraParams));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder of the blobs raises several kinds; none of them reaches the frame loop.
            DebugLog.DebugLogInfo("bookmark not read: " + ex.Message);
            return;
        }

        playRecord = new PlayerCommand(modelState, btnState, cameraParams);
        LoadBookMark();
    }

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
