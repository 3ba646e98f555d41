using System.Text.Json;

namespace Kavro.Atlases;

/// <summary>
/// What the study modes of the sign scene share: the scenery they hide at set-up, the list entries
/// made from a template, the stored camera poses, the label texture files and the rows of their
/// tables. Everything read here comes from data files: a bad value is logged and left out.
/// </summary>
public static class LabelModeSupport
{
    public const string SceneryMissingLog = "rightmenumanager error";

    /// <summary>
    /// Hides the named scene objects in order; at the first that is not shown the rest stay as they
    /// are. One the scene has hidden already (the origins mode's model scene puts the mini-map away
    /// before this runs) is what the step wants: a record in the device's log says where it stopped,
    /// and the console hears nothing. One the scene lacks is a fault of the scene: the console says which.
    /// </summary>
    public static void HideInOrder(params string[] names)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (SceneObject.Find(names[i]) is { } obj)
            {
                obj.SetActive(false);
                continue;
            }

            var rest = (names.Length - i - 1) switch
            {
                0 => "nothing else to hide",
                1 => "\"" + names[i + 1] + "\" stays as it is",
                _ => string.Join(", ", names[(i + 1)..].Select(n => "\"" + n + "\"")) + " stay as they are",
            };
            if (SceneObject.FindComponents<Transform>(includeInactive: true).Any(t => t.SceneObject.Name == names[i]))
            {
                kavro_log.kavro_write_log($"\"{names[i]}\" is hidden already: {rest}");
            }
            else
            {
                EngineConsole.Info($"{SceneryMissingLog}: the scene has no \"{names[i]}\": {rest}");
            }

            return;
        }
    }

    /// <summary>The main camera when the primary pointer went down in this frame away from the sign interface; none otherwise.</summary>
    public static Camera? TapCamera() =>
        Runtime.Current.Input.GetMouseButtonDown(0) && !ChooseModel.CheckGuiRaycastObjects() ? Camera.Main.Alive() : null;

    /// <summary>A stored camera pose; none for an empty text or one that is not a pose.</summary>
    public static camera_params? ReadPose(string? text)
    {
        try
        {
            return camera_params.FromJson(text);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            EngineConsole.Info("camera_params cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A list entry from the built-in template under <paramref name="parent"/>: local scale 1, local
    /// position with z = 1, the entry object and its child text named <paramref name="title"/>.
    /// </summary>
    public static T? NewEntry<T>(string template, Transform? parent, string title) where T : Component
    {
        if (BuiltInResources.Load<SceneObject>(template) is not { } prefab)
        {
            return null;
        }

        var entry = SceneObject.Instantiate(prefab, parent);
        entry.Transform.LocalScale = Vector3.One;
        var p = entry.Transform.LocalPosition;
        entry.Transform.LocalPosition = new Vector3(p.X, p.Y, 1);
        entry.Name = title;
        if (entry.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Content = title;
        }

        return entry.GetComponent<T>();
    }

    /// <summary>The background colour of a list entry.</summary>
    public static void SetEntryBackground(SceneObject? entry, Color colour)
    {
        if (entry.Alive()?.GetComponent<Image>() is { } image)
        {
            image.Color = colour;
        }
    }

    /// <summary>A text of a panel; nothing when the scene gave none.</summary>
    public static void SetText(Text? text, string? value)
    {
        if (text.Alive() is { } t)
        {
            t.Content = value ?? string.Empty;
        }
    }

    /// <summary>A texture name from a table that is a plain file name: no folder separators and no "..".</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// Reads and decodes the image file <paramref name="fileName"/> of <paramref name="folder"/>; none
    /// when the name is not a plain file name (a log line), or the file gives no picture. One its
    /// install put in the home that gives none (missing, not a file, too large, no whole picture) is
    /// handed to the gate (<see cref="InstalledDamage"/>), which takes it back from the shipped
    /// package and decodes it again, or names why it cannot, once a run; any other is named at info.
    /// </summary>
    public static Texture? ReadTexture(string folder, string fileName)
    {
        if (!IsPlainName(fileName) || Kavro_DirFiles.SafeJoin(folder, fileName) is not { } path)
        {
            DebugLog.DebugLogInfo("label texture refused: " + TextForLog.Shorten(fileName, 200));
            return null;
        }

        if (!DeviceFiles.Exists(path) && InstalledDamage.NeverInstalled(path))
        {
            DebugLog.DebugLogInfo("label texture missing: " + fileName);
            return null;
        }

        if (!DeviceFiles.IsInHome(path))
        {
            var (outside, why) = Picture(path, fileName);
            if (why is not null)
            {
                DebugLog.DebugLogInfo("label texture not read: " + fileName + ": " + why);
            }

            return outside;
        }

        return InstalledDamage.Use<Texture>(path, "the label picture", () => Picture(path, fileName), DownloadVerification.WhyNotPicture);
    }

    // The picture, or why the file gives none.
    private static (Texture? Value, string? Why) Picture(string path, string fileName)
    {
        if (InstalledDamage.WhyNoFile(path) is { } none)
        {
            return (null, none);
        }

        if (DeviceFiles.LengthOf(path) > KavroSettings.LabelTextureMaxBytes)
        {
            return (null, "it is larger than the " + KavroSettings.LabelTextureMaxBytes + " bytes a label picture is read with");
        }

        try
        {
            var bytes = DeviceFiles.ReadAllBytes(path, KavroSettings.LabelTextureMaxBytes);
            return Texture.FromBytes(bytes, fileName) is { } texture ? (texture, null) : (null, "it is no whole PNG or JPEG picture");
        }
        catch (DeviceFileException ex)
        {
            return (null, ex.Cause);
        }
    }

    /// <summary>
    /// The rows of table <typeparamref name="T"/> that pass <paramref name="keep"/>, in table order,
    /// read through a repository that <paramref name="open"/> opens and that is closed afterwards; a
    /// table that cannot be read gives none, with a log line.
    /// </summary>
    public static List<T> ReadRows<T>(Action<DbRepository<T>> open, Func<T, bool> keep) where T : new() =>
        Logged(() => Rows(open, keep));

    /// <summary>
    /// As <see cref="ReadRows{T}"/> from the database a module installed at <paramref name="path"/>,
    /// opened for reading only: one SQLite finds damaged takes its way back and is named once as
    /// <paramref name="what"/> (<see cref="InstalledDatabases"/>), and gives none.
    /// </summary>
    public static List<T> ReadModuleRows<T>(string path, string what, Func<T, bool> keep) where T : new() =>
        Logged(() => InstalledDatabases.Read(path, what, () => Rows<T>(db => db.CreateDbReadOnly(path), keep), unusable: []));

    // A table that cannot be read gives none, with a log line.
    private static List<T> Logged<T>(Func<List<T>> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException or InvalidOperationException)
        {
            DebugLog.DebugLogInfo(typeof(T).Name + " cannot be read: " + ex.Message);
            return [];
        }
    }

    private static List<T> Rows<T>(Action<DbRepository<T>> open, Func<T, bool> keep) where T : new()
    {
        var db = new DbRepository<T>();
        try
        {
            open(db);
            return [.. db.Select(r => keep(r))];
        }
        finally
        {
            db.Close();
        }
    }

    /// <summary>The rows of table <typeparamref name="T"/> of the main database.</summary>
    public static List<T> ReadMainRows<T>(Func<T, bool> keep) where T : new() =>
        ReadRows<T>(db => db.DataService(SceneModels.MainDatabase), keep);
}
