namespace Kavro.Host;

/// <summary>
/// The checks <c>kavro run</c> makes of its folders before it makes anything on disk, so that a
/// command line that cannot work says why and leaves nothing behind.
/// </summary>
public static class RunFolders
{
    /// <summary>
    /// Why <paramref name="data"/> cannot be the shipped package, or none: it must be a folder that
    /// lists its files, every file it lists must be there, and the package must pass the check the
    /// first run holds it to before it clears anything (<see cref="ShippedPackage"/>: the main database
    /// with every table and column start-up reads, the list naming the bundles that database names,
    /// each bundle reading whole). A package the first run refuses installs nothing, and the device
    /// runs without its data for reasons naming no file; here the one file to replace is named.
    /// Each bundle is read whole only when the run installs the package, as the first run does: a
    /// <paramref name="home"/> that holds an installation of the system's version is not installed
    /// again, and reading a package of any size whole at every run would check what nothing installs.
    /// </summary>
    public static string? DataProblem(string data, string home)
    {
        switch (DeviceFiles.KindOf(data))
        {
            case FileKind.Missing:
                return $"--data {data}: no such folder";
            case FileKind.Special:
                return $"--data {data} is a FIFO or device, not the folder of a shipped package";
            case not FileKind.Folder:
                return $"--data {data} is a file, not the folder of a shipped package";
        }

        var list = Path.Combine(data, PackageFileList);
        if (!DeviceFiles.Exists(list))
        {
            return $"--data {data} holds no shipped package: it has no \"{PackageFileList}\" listing the files to install (kavro sample --out DIR writes one)";
        }

        if (ReadEntries(list, out var entries) is { } unreadable)
        {
            return $"--data {data}: {PackageFileList} {unreadable}";
        }

        var package = ShippedPackage.Examine(data, entries);
        if (package.Refusal is { } refusal)
        {
            return $"--data {data}: {refusal}";
        }

        // A device skips a listed file the package lacks; a package made for it holds every one.
        if (package.Missing.Count > 0)
        {
            return $"--data {data}: {PackageFileList} names \"{ShippedPackage.Shown(package.Missing[0])}\", which the package lacks";
        }

        // Where the home holds nothing usable, the device takes what passes of the package and names the rest.
        if (HoldsInstallation(home) || !DataManager.HoldsUsableInstallation(home))
        {
            return null;
        }

        return package.WhyAnyContentRefused() is { } refused ? $"--data {data}: {refused}" : null;
    }

    // What the device's start asks first: an installed version no older than the system's. (A main
    // database it must install again is held to the package check by the device's own installation.)
    private static bool HoldsInstallation(string home) =>
        PublicTools.read_version_from_file(Path.Combine(home, DataManager.VersionFileName)) is { } installed
        && !PublicTools.version_is_larger(PublicClass.assets_version, installed);

    // The entries of the list, each line read as the installation reads it, or why it cannot be read:
    // a FIFO or a device in its place is refused without being opened.
    private static string? ReadEntries(string list, out List<string> entries)
    {
        entries = [];
        if (!DeviceFiles.IsFile(list))
        {
            return "is not a regular file";
        }

        try
        {
            using var reader = new StringReader(DeviceFiles.ReadAllText(list, DataManager.MaxCopyListBytes));
            while (reader.ReadLine() is { } line)
            {
                entries.Add(line.Replace(",", string.Empty, StringComparison.Ordinal).Trim());
            }

            return null;
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.TooLarge)
        {
            return $"is larger than {DataManager.MaxCopyListBytes} bytes";
        }
        catch (DeviceFileException ex)
        {
            return "cannot be read: " + ex.Cause;
        }
    }

    /// <summary>
    /// Which names at the top of <paramref name="home"/> (a resolved one) are a device's
    /// (<see cref="HomeNames"/>), with the copy list of the package the run installs: the one
    /// <paramref name="data"/> names, or the sample package the host caches in the home when it
    /// names none. A list that cannot be read names nothing: its own check says why.
    /// </summary>
    public static Func<string, bool> DeviceNames(string home, string? data)
    {
        var list = data is null ? Path.Join(home, SampleCommand.CacheFolder, PackageFileList) : Path.Combine(data, PackageFileList);
        return HomeNames.Of(home, ReadEntries(list, out var entries) is null ? entries : []);
    }

    /// <summary>
    /// Why <paramref name="data"/> and the home <paramref name="home"/> (a resolved one) cannot
    /// both be, or none: one is the other, or lies inside it. A first run clears its home and the
    /// installation writes into it, so a package there would be cleared by its own install, and a
    /// home inside the package would be written into the package. Nothing is made or changed.
    /// </summary>
    public static string? OverlapProblem(string data, string home)
    {
        var package = Home.Resolve(data);
        if (package == home)
        {
            return $"--data {data} is the home folder: give the package's folder and a home apart";
        }

        if (IsBelow(package, home))
        {
            return $"--data {data} lies inside the home folder {home}: give a package folder outside the home";
        }

        return IsBelow(home, package) ? $"the home folder {home} lies inside --data {data}: give a home outside the package" : null;
    }

    private static bool IsBelow(string path, string folder)
    {
        var inside = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > inside.Length && path.StartsWith(inside, StringComparison.Ordinal);
    }

    /// <summary>
    /// Why the folder <paramref name="option"/> names, which the command writes its own files into,
    /// cannot take them, or none (see <see cref="HostFiles.CannotWriteFolder(string, bool)"/>): "--out X is a file, not a
    /// folder". Nothing is made.
    /// </summary>
    public static string? OutputFolderProblem(string option, string folder) =>
        HostFiles.CannotWriteFolder(folder, probeAbove: false) is { } cause ? $"{option} {folder} cannot be written: {cause}" : null;

    /// <summary>The file of a shipped package that lists what the first run installs.</summary>
    public const string PackageFileList = DataManager.CopyListName;

    /// <summary>Where a shipped package holds the main database, which the first run installs as it is.</summary>
    public const string MainDatabase = ShippedPackage.MainDatabase;
}
