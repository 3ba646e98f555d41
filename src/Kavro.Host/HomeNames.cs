using Kavro.Exam;
using Kavro.Modules;

namespace Kavro.Host;

/// <summary>
/// The names a device makes or keeps at the top of its home, which tell a device's home from a
/// folder of someone else's files before anything is made there (<see cref="Home.Problem"/>).
/// What it holds to:
/// <list type="number">
/// <item>a name is the device's only by what a device does: its fixed folders, marks and kept
/// files (<see cref="Fixed"/>), or what its records and its package name (<see cref="Of"/>); one
/// of start-up's folders among someone's files makes their folder no device's;</item>
/// <item>the records are only read: each is read when it is a regular file of bounded length, the
/// main database opened read-only, and one that cannot be read names nothing
/// (<see cref="Of"/>);</item>
/// <item>a writer's own form of a name (a download's ".temp", an update package's ".package", a
/// module's list ".entries") is the device's when the name it is made from is
/// (<see cref="IsDevices"/>).</item>
/// </list>
/// </summary>
public static class HomeNames
{
    // The writers' suffixes on a name of the device's, longest first.
    private static readonly string[] s_writerSuffixes = [LinkStart.PackageSuffix + ".temp", ".temp", LinkStart.PackageSuffix, InstalledList.Suffix];

    // Records are read for their names only, and never at any length.
    private const int MaxNames = 200_000;

    /// <summary>
    /// What every device makes or keeps at the top of its home, whatever it installed: start-up's
    /// folders and the module folders, the installation's marks and records, the working copy of
    /// the copy list, the files the launcher and the class service write there, and what an
    /// installation keeps (the user's files and folders, the host's gallery among them).
    /// </summary>
    public static IReadOnlySet<string> Fixed { get; } = new HashSet<string>(
    [
        // Start-up's folders.
        "temp", "db", "sign_texture", "Update", "Android_sign", "model", "Mediacl", KavroSettings.HotFixFolder.TrimEnd('/'), "Anim_Timeline", "BookmarkFile",

        // The launcher's module folders.
        "qa", "sign_ssp_path", "sign", ModuleTable.Microlesson, "game", "acu_path", "StateSave",

        // The marks and records of what is installed, and the copy list's working copy.
        DataManager.VersionFileName, LinkStart.ResourceListName, InstalledData.FileName, InstallTransaction.FolderName, RepairJournal.FileName, DataManager.CopyListName,

        // The picture books' cache, seeded from the shipped archive: its bundles, their records, its package list.
        IPathTools.BundleFolder, IABSceneManager.RecordFolder, InitSource.versionFileName,

        // What the device writes at the top for the user: the picture shared, the missing picture's stand-in.
        ShareController.ShotFileName, "404.PNG",

        // What an installation keeps.
        "PPT", ClassResults.FolderName, HostStandIn.GalleryFolderName, .. DataManager.KeptFiles,
    ], StringComparer.Ordinal);

    /// <summary>
    /// Which names at the top of <paramref name="home"/> are the device's: <see cref="Fixed"/>, the
    /// class service's kept results, and the top of every path that the package's copy list
    /// <paramref name="packageList"/>, the home's installed record, its download list, its main
    /// database's resource rows, a medical package's lists and the journals of installations a stop left name. Nothing is made or changed.
    /// </summary>
    public static Func<string, bool> Of(string home, IEnumerable<string> packageList)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        void Add(string? relative)
        {
            if (names.Count < MaxNames && relative is not null && relative.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } top && top is not ("." or ".."))
            {
                names.Add(top);
            }
        }

        foreach (var entry in packageList)
        {
            Add(entry);
        }

        if (InstalledData.Read(Path.Join(home, InstalledData.FileName)) is { } installed)
        {
            foreach (var file in installed.Files)
            {
                Add(file.Relative);
            }
        }

        foreach (var name in DownloadedNames(Path.Join(home, LinkStart.ResourceListName)).Concat(ResourceNamesIn(Path.Join(home, ShippedPackage.MainDatabase))))
        {
            Add(name);
        }

        foreach (var name in StoredByMedicalPackages(home).Concat(Installation.NamedComingIn(home)))
        {
            Add(name);
        }

        return name => IsDevices(name, names);
    }

    // A name of the device's, or a writer's own form of one.
    private static bool IsDevices(string name, HashSet<string> recorded)
    {
        if (Fixed.Contains(name) || recorded.Contains(name) || IsClassResult(name))
        {
            return true;
        }

        foreach (var suffix in s_writerSuffixes)
        {
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal) && IsDevices(name[..^suffix.Length], recorded))
            {
                return true;
            }
        }

        return false;
    }

    // The class service keeps a class's questions and results at the top: classId_ID_QAJSON.json, classId_ID_QAXML.xml.
    private static bool IsClassResult(string name) =>
        name.StartsWith("classId_", StringComparison.Ordinal)
        && (name.EndsWith("_QAJSON.json", StringComparison.Ordinal) || name.EndsWith("_QAXML.xml", StringComparison.Ordinal));

    // The names start-up's download list records; none when it is not a regular file that reads.
    private static IEnumerable<string> DownloadedNames(string list)
    {
        if (!DeviceFiles.IsFile(list) || DeviceFiles.LengthOf(list) is not (> 0 and <= LinkStart.MaxResourceListBytes))
        {
            return [];
        }

        try
        {
            var stored = NrbfReader.Read<List<Download_info>>(DeviceFiles.ReadAllBytes(list, LinkStart.MaxResourceListBytes)) ?? [];
            return [.. stored.Where(e => e?.name is not null).Select(e => e.name!).Take(MaxNames)];
        }
        catch (Exception)
        {
            // Whatever stands there, a list that does not read names nothing (its reader says why at the start).
            return [];
        }
    }

    // The resources the main database names, which start-up downloads into the home under their
    // names: read-only, so that a check of a folder changes nothing in it.
    private static IReadOnlyList<string> ResourceNamesIn(string database)
    {
        return DatabaseFile.ColumnText(database, nameof(CommonAssetLib), nameof(CommonAssetLib.ab_name), MaxNames) ?? [];
    }

    // A medical package stores its bundles at the top of the home, and its list in its versioned folder names them.
    private static List<string> StoredByMedicalPackages(string home)
    {
        var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        var medical = Path.Join(top, "Mediacl");
        var names = new List<string>();
        try
        {
            if (!DeviceFiles.IsFolder(medical))
            {
                return names;
            }

            foreach (var installed in DeviceFiles.EntriesIn(medical).Where(e => e.Kind == FileKind.Folder))
            {
                foreach (var list in InstalledList.ListsIn(installed.Path))
                {
                    foreach (var file in InstalledList.Read(list, top) ?? [])
                    {
                        var full = InstalledList.PathOf(list, file);
                        if (Path.GetDirectoryName(full) == top)
                        {
                            names.Add(Path.GetFileName(full));
                        }
                    }
                }
            }
        }
        catch (DeviceFileException)
        {
            // A folder that cannot be listed names nothing.
        }

        return names;
    }
}
