namespace Kavro.Startup;

public static partial class PublicClass
{
    /// <summary>
    /// <paramref name="path"/>, a file or folder below the persistent root (<see cref="filePath"/>
    /// followed by a relative path), as it is to be opened: the same text. An
    /// <see cref="IOException"/> naming it when it leaves the root, by ".." or through a link that
    /// stands in the place of one of its folders or of the file itself. The user's stores and the
    /// folders written below the root (the log, the bookmarks, the class results, the wrong-answer
    /// store, the temporary copies, the lessons) are opened through here, so that nothing they
    /// write lands outside the root.
    /// </summary>
    public static string InHome(string path)
    {
        var root = filePath ?? string.Empty;
        if (root.Length == 0 || path.Length <= root.Length || !path.StartsWith(root, StringComparison.Ordinal)
            || !Kavro_DirFiles.IsInsideFolder(root, path[root.Length..]))
        {
            throw new IOException(path + " leads outside the persistent folder " + root + " (a link stands in its place)");
        }

        return path;
    }

    /// <summary>
    /// Creates <paramref name="dir"/>, a folder below the persistent root, when it is missing. Downloads,
    /// installs and updates empty, unpack, merge and copy into these folders through joins that take
    /// the folder's real path as their root, so a link standing in its place (or in the place of a
    /// folder between it and the root) would have them write, and empty, wherever the link leads.
    /// None of them makes a link: one is removed (the link only, never what it leads to) with one
    /// warning naming it, and the folder is made again as a real one. Errors go to the console.
    /// </summary>
    public static void CreateHomeFolder(string dir)
    {
        var root = filePath ?? string.Empty;
        if (root.Length > 0 && dir.Length > root.Length && dir.StartsWith(root, StringComparison.Ordinal))
        {
            for (var end = dir.IndexOf('/', root.Length); ; end = dir.IndexOf('/', end + 1))
            {
                var folder = end < 0 ? dir : dir[..end];
                if (new FileInfo(folder).LinkTarget is { } target)
                {
                    RemoveLink(folder, target);
                    break;
                }

                if (end < 0 || end == dir.Length - 1)
                {
                    break;
                }
            }
        }

        Kavro_DirFiles.CreateDir(dir);
    }

    private static void RemoveLink(string folder, string target)
    {
        DebugLog.DebugLogWarning("the folder " + folder + "/ of the persistent root is a link to " + target + ": the link is removed and a real folder made in its place");
        try
        {
            // Without following it: what the link leads to is not the device's.
            FileSystemInfo link = Directory.Exists(folder) ? new DirectoryInfo(folder) : new FileInfo(folder);
            link.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.DebugLogWarning("the link " + folder + " could not be removed: " + ex.Message);
        }
    }
}
