using System.Collections;
using System.Globalization;

namespace Kavro.Courseware;

/// <summary>
/// The package chooser of the desktop players. It lists the lesson packages (".kdl", a zip of a
/// lesson folder) of the package folder (<see cref="KavroSettings.LessonPackageFolder"/>), unpacks
/// the one chosen into a new folder under the temporary cache, makes it the lesson folder and
/// starts the loader; a package named on the command line opens at once. On a device there are no
/// packages to choose: the launcher names the lesson, so the chooser switches itself off as soon
/// as it is enabled.
/// </summary>
public sealed class PPTHomePageController : Component
{
    public const string PackageExtension = PPTController.PackageExtension;
    public const string UnpackedPrefix = "kdl_";

    public const string EmptyFolderText = "没有课件 No lesson packages in ";
    public const string ListedText = "选择一个课件 Choose a lesson: ";
    public const string UnpackingText = "正在解压 Unpacking ";
    public const string FailedText = "无法打开课件 The package could not be opened: ";
    public const string NoLessonText = "the package holds no lesson (no " + LessonFiles.ControlDocument + ")";

    /// <summary>Of the command line, only this many arguments of at most this length are looked at.</summary>
    public const int MaxArguments = 64;

    public const int MaxArgumentLength = 4096;

    /// <summary>The loader to start once a lesson is unpacked.</summary>
    public PPTResourcePool? pool;

    /// <summary>The list the package buttons are made in, and the line that says what the chooser does.</summary>
    public Transform? packageList;

    public Text? statusText;

    /// <summary>The package buttons' size and label size.</summary>
    public Vector2 buttonSize = new(640, 76);

    public int buttonFontSize = 24;

    public Color buttonColor = new(0.2f, 0.24f, 0.3f, 0.92f);

    private readonly List<string> _packages = [];

    /// <summary>The packages listed, full paths in name order.</summary>
    public IReadOnlyList<string> Packages => _packages;

    /// <summary>A package is being unpacked; another choice waits for it.</summary>
    public bool IsUnpacking { get; private set; }

    /// <summary>The folder the last package was unpacked into; none before.</summary>
    public string? UnpackedFolder { get; private set; }

    protected override void OnEnabled()
    {
        if (!PPTGlobal.IsAuthoring)
        {
            Enabled = false;
        }
    }

    protected override void OnStart()
    {
        if (!PPTGlobal.IsAuthoring)
        {
            return;
        }

        var named = CommandLinePackage(Runtime.Current.Platform.CommandLineArguments, out var refusal);
        if (refusal is not null)
        {
            DebugLog.DebugLogInfo(refusal);
        }

        if (named is not null)
        {
            OpenPackage(named);
            return;
        }

        Refresh();
        if (refusal is not null)
        {
            Say(refusal);
        }
    }

    /// <summary>The package folder the setting names: a relative one under the persistent root.</summary>
    public static string PackageFolder()
    {
        var folder = KavroSettings.LessonPackageFolder;
        return Path.GetFullPath(Path.IsPathRooted(folder) ? folder : Path.Combine(Runtime.Current.Platform.PersistentDataPath, folder));
    }

    /// <summary>
    /// The packages directly in <paramref name="folder"/>, in name order, at most
    /// <see cref="KavroSettings.LessonPackageMaxListed"/>; none when the folder is missing or unreadable.
    /// </summary>
    public static List<string> ListPackages(string folder)
    {
        try
        {
            return [.. DeviceFiles.FilesIn(folder)
                .Where(f => Path.GetExtension(f).Equals(PackageExtension, StringComparison.OrdinalIgnoreCase))
                .Take(Math.Max(0, KavroSettings.LessonPackageMaxListed))];
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning("the package folder could not be listed: " + ex.Message);
            return [];
        }
    }

    /// <summary>
    /// The package the command line names: the first of its first <see cref="MaxArguments"/>
    /// arguments that ends in ".kdl", as a full path. An argument longer than
    /// <see cref="MaxArgumentLength"/> or not a path is passed over; a package that is not there is
    /// refused, with the reason in <paramref name="refusal"/>.
    /// </summary>
    public static string? CommandLinePackage(IReadOnlyList<string> arguments, out string? refusal)
    {
        refusal = null;
        foreach (var argument in arguments.Take(MaxArguments))
        {
            if (argument.Length is 0 or > MaxArgumentLength || argument.Contains('\0', StringComparison.Ordinal)
                || !argument.EndsWith(PackageExtension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string full;
            try
            {
                full = Path.GetFullPath(argument);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                continue;
            }

            if (!DeviceFiles.IsFile(full))
            {
                refusal = "the package named on the command line is not there: " + TextForLog.Shorten(full, 300);
                return null;
            }

            return full;
        }

        return null;
    }

    /// <summary>Lists the package folder again: a button per package, and a line that says what it found.</summary>
    public void Refresh()
    {
        var folder = PackageFolder();
        _packages.Clear();
        _packages.AddRange(ListPackages(folder));
        if (packageList.Alive() is { } list)
        {
            foreach (var child in list.Children.ToArray())
            {
                DestroyImmediate(child.SceneObject);
            }

            foreach (var package in _packages)
            {
                AddButton(list, package);
            }
        }

        Say((_packages.Count == 0 ? EmptyFolderText : ListedText) + "\n" + Tail(folder));
    }

    /// <summary>The longest folder text the chooser's line shows; a longer one is shown by its end.</summary>
    public const int ShownFolderLength = 90;

    // A path has no spaces to break at: its end, which names the folder, is what must show.
    private static string Tail(string folder) =>
        folder.Length <= ShownFolderLength ? folder : "…" + folder[^(ShownFolderLength - 1)..];

    private void AddButton(Transform list, string package)
    {
        var name = Path.GetFileNameWithoutExtension(package);
        var button = UiFactory.CreateButton(name, list, name, buttonFontSize, buttonSize);
        button.GetComponent<Image>()!.Color = buttonColor;
        button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        button.GetComponent<Button>()!.Clicked.AddListener(() => OpenPackage(package));
    }

    /// <summary>Unpacks the package into a new folder of the temporary cache and opens the lesson in it; a failure is said on the chooser.</summary>
    public void OpenPackage(string package)
    {
        if (IsUnpacking)
        {
            return;
        }

        IsUnpacking = true;
        StartRoutine(Unpack(package));
    }

    private IEnumerator Unpack(string package)
    {
        var name = Path.GetFileName(package);
        var target = Path.Combine(Runtime.Current.Platform.TemporaryCachePath, UnpackedPrefix + Guid.NewGuid().ToString("N"));
        Exception? failure = null;
        Say(UnpackingText + name);
        yield return Kavro_DirFiles.UnZipAsync(
            package,
            target,
            fraction => Say(UnpackingText + name + " " + (fraction * 100).ToString("0", CultureInfo.InvariantCulture) + "%"),
            true,
            ex => failure = ex);

        var lesson = failure is null ? LessonFolderIn(target) : null;
        if (lesson is null)
        {
            IsUnpacking = false;
            Forget(target);
            var reason = failure?.Message ?? NoLessonText;
            DebugLog.DebugLogInfo(FailedText + package + " : " + reason);

            // A package from the command line that fails leaves the folder's packages to choose from.
            if (_packages.Count == 0)
            {
                Refresh();
            }

            Say(FailedText + name + " : " + TextForLog.Shorten(reason, 200));
            yield break;
        }

        UnpackedFolder = target;
        IsUnpacking = false;
        PPTGlobal.PPTPath = lesson;
        DebugLog.DebugLogInfo("the lesson package " + package + " is open in " + lesson);
        pool.Alive()?.endUnzip();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The lesson folder of an unpacked package, without "/" behind it: the folder itself when it
    /// holds the control document, else its one subfolder that does; none otherwise.
    /// </summary>
    public static string? LessonFolderIn(string unpacked)
    {
        if (DeviceFiles.IsFile(Path.Combine(unpacked, LessonFiles.ControlDocument)))
        {
            return unpacked;
        }

        var lessons = DeviceFiles.FoldersIn(unpacked)
            .Where(d => DeviceFiles.IsFile(Path.Combine(d, LessonFiles.ControlDocument)))
            .Take(2)
            .ToList();
        return lessons.Count == 1 ? lessons[0] : null;
    }

    private static void Forget(string folder)
    {
        try
        {
            FileHelper.DeleteDir(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.DebugLogInfo("an unpacked folder could not be removed: " + folder + " : " + ex.Message);
        }
    }

    private void Say(string text)
    {
        if (statusText.Alive() is { } line)
        {
            line.Content = text;
        }
    }
}
