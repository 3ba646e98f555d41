using System.Globalization;

namespace Kavro.Shell;

/// <summary>
/// The names the launcher keeps a module's private resource under, for a resource path and a
/// version: the file (folder + short name + "_" + version + "." + extension) and the folder it may
/// be unpacked into (folder + short name + "_" + version; for a lesson, the lesson folder itself with
/// "_" + version). Older versions are found by their whole names, never because a name merely
/// starts like the resource's.
/// </summary>
public sealed record VersionedNames(string Dir, string Short, string Ext, int Version, string DownloadFilePath, string TargetSourcePath)
{
    /// <summary>The most digits a version may have: it stays a whole number of the machine.</summary>
    public const int MaxVersionDigits = 9;

    /// <summary>The names of <paramref name="resourcePath"/> at <paramref name="version"/>; <paramref name="lesson"/> for a lesson's control document.</summary>
    public static VersionedNames Of(string resourcePath, int version, bool lesson)
    {
        var dir = Kavro_DirFiles.get_dir_from_full_path(resourcePath);
        var name = Kavro_DirFiles.get_file_name_from_full_path(resourcePath);
        var shortName = Kavro_DirFiles.remove_name_suffix(name);
        var ext = Kavro_DirFiles.get_name_suffix(name);
        var v = version.ToString(CultureInfo.InvariantCulture);
        var target = lesson ? dir[..^1] + "_" + v : dir + shortName + "_" + v;
        return new VersionedNames(dir, shortName, ext, version, dir + shortName + "_" + v + "." + ext, target);
    }

    /// <summary>The version text as a whole number: decimal digits only, at most <see cref="MaxVersionDigits"/>; none otherwise.</summary>
    public static int? ParseVersion(string? text) =>
        text is { Length: > 0 and <= MaxVersionDigits } && text.All(char.IsAsciiDigit)
            ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture)
            : null;

    /// <summary>The version of an entry named <paramref name="prefix"/> + "_" + a whole number (written without leading zeros) + <paramref name="suffix"/>; none for any other name.</summary>
    public static int? VersionIn(string entryName, string prefix, string suffix = "")
    {
        var head = prefix + "_";
        if (!entryName.StartsWith(head, StringComparison.Ordinal) || !entryName.EndsWith(suffix, StringComparison.Ordinal)
            || entryName.Length < head.Length + suffix.Length + 1)
        {
            return null;
        }

        var digits = entryName.Substring(head.Length, entryName.Length - head.Length - suffix.Length);
        return ParseVersion(digits) is { } n && n.ToString(CultureInfo.InvariantCulture) == digits ? n : null;
    }

    /// <summary>Deletes the unpacked folders of versions 0 to <see cref="Version"/> − 1 of this resource.</summary>
    public void DeleteOlderFolders() => DeleteEntries(Dir, folders: true, name => VersionIn(name, Short) < Version);

    /// <summary>Deletes the files of versions 0 to <see cref="Version"/> − 1 of this resource, with the lists kept beside them; every other file of the folder stays.</summary>
    public void DeleteOlderFiles() => DeleteEntries(Dir, folders: false, name =>
        VersionIn(name, Short, "." + Ext) < Version || VersionIn(name, Short, "." + Ext + InstalledList.Suffix) < Version);

    /// <summary>Deletes the lesson folders of <paramref name="lessonId"/> with a version other than this one; folders of other ids stay.</summary>
    public void DeleteOtherLessonVersions(string lessonsFolder, string lessonId) =>
        DeleteEntries(lessonsFolder, folders: true, name => VersionIn(name, lessonId) is { } v && v != Version);

    // A link in a folder's place is removed itself (the door never follows one); what it points at is not the resource's.
    private static void DeleteEntries(string folder, bool folders, Func<string, bool> matches)
    {
        foreach (var entry in DeviceFiles.EntriesIn(folder))
        {
            var isFolder = entry.Kind == FileKind.Folder || (entry.Kind == FileKind.Link && DeviceFiles.RealPathOf(entry.Path) is { } real && DeviceFiles.IsFolder(real));
            if (isFolder == folders && matches(entry.Name))
            {
                Delete(entry.Path, entry.Kind == FileKind.Folder, "older version");
            }
        }
    }

    private static void Delete(string path, bool folder, string what)
    {
        try
        {
            // The quick check's marks on an older version's databases go with it: no launch asks for them again.
            ModuleDatabaseChecks.DropMarks(path);
            if (folder)
            {
                // Only what the module's install put there goes; what else it holds stays, named.
                if (InstalledList.RemoveInstalled(path) is { Count: > 0 } kept)
                {
                    DebugLog.DebugLogWarning(what + " " + path + " held what its install did not put there: it is kept (" + TextForLog.Shorten(string.Join(", ", kept), 600) + ")");
                    return;
                }
            }
            else
            {
                DeviceFiles.Delete(path);
                InstalledRecord.Remove([path]);
            }

            DebugLog.DebugLogInfo(what + " deleted: " + path);
        }
        catch (IOException ex)
        {
            DebugLog.DebugLogInfo(what + " could not be deleted: " + path + " : " + (ex is DeviceFileException door ? door.Cause : TextForLog.Reason(ex, path)));
        }
    }
}
