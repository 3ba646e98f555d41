using System.Globalization;

namespace Kavro.Files;

/// <summary>
/// A test component of the per-frame extraction: when it starts it unpacks the lesson archive
/// <see cref="KavroSettings.UnzipTestArchive"/> into the "lesson/" folder beside it, overwriting,
/// and writes every progress value to the console as an error line so that it stands out. Where
/// the archive is not there, as on every machine but the desktop it was made for, it logs so and
/// does nothing. Only scenes that tests build place it.
/// </summary>
public sealed class UnzipTest : Component
{
    public const string LessonFolder = "lesson/";

    protected override void OnStart()
    {
        var archive = KavroSettings.UnzipTestArchive;

        // A path that is not whole here would resolve against whatever folder the process runs in.
        if (!Path.IsPathFullyQualified(archive) || !DeviceFiles.IsFile(archive))
        {
            DebugLog.DebugLogInfo("UnzipTest: no lesson archive at " + archive);
            return;
        }

        var folder = Kavro_DirFiles.get_dir_from_full_path(archive.Replace('\\', '/')) + LessonFolder;
        StartRoutine(Kavro_DirFiles.UnZipAsync(archive, folder,
            progress => EngineConsole.Error(progress.ToString(CultureInfo.InvariantCulture)), overWrite: true));
    }
}
