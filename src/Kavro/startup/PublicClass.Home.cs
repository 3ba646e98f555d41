namespace Kavro.Startup;

public static partial class PublicClass
{
    /// <summary>
    /// <paramref name="path"/>, a file or folder below the persistent root (<see cref="filePath"/>
    /// followed by a relative path), as it is to be opened: the same text. The user's stores and the
    /// folders written below the root (the log, the bookmarks, the class results, the wrong-answer
    /// store, the temporary copies, the lessons) are opened through here, so that nothing they
    /// write lands outside the root. A link on its way, or in its own place, is mended as the door
    /// mends one in the home (the link removed with one warning, never what it leads to; a real
    /// folder made where one stood for a folder), so that even a caller that lists or deletes by
    /// the path stays in the home. An <see cref="IOException"/> naming it when it leaves the root
    /// by ".." or is not below it.
    /// </summary>
    public static string InHome(string path)
    {
        var root = filePath ?? string.Empty;
        if (root.Length == 0 || path.Length <= root.Length || !path.StartsWith(root, StringComparison.Ordinal)
            || !StaysBelow(root, path))
        {
            throw LeavesHome(path, root);
        }

        MendLinksOnTheWay(root, path);
        if (!Kavro_DirFiles.IsInsideFolder(root, path[root.Length..]))
        {
            throw LeavesHome(path, root);
        }

        return path;
    }

    /// <summary>
    /// Makes <paramref name="dir"/>, a folder below the persistent root, a real folder when it is
    /// not one. Downloads, installs and updates empty, unpack, merge and copy into these folders
    /// through joins that take the folder's real path as their root, so a link standing in its place
    /// (or in the place of a folder between it and the root) would have them write, and empty,
    /// wherever the link leads: the door removes such a link (the link only, never what it leads to)
    /// with one warning naming it, and makes the folder a real one; a file in its place is set aside.
    /// Errors go to the console.
    /// </summary>
    public static void CreateHomeFolder(string dir) => Kavro_DirFiles.CreateDir(dir);

    private static IOException LeavesHome(string path, string root) =>
        new(path + " leads outside the persistent folder " + root + " (a link stands in its place)");

    // Lexically: ".." parts that climb above the root.
    private static bool StaysBelow(string root, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var home = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + "/";
            return full.StartsWith(home, StringComparison.Ordinal) && full.Length > home.Length;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    // Each folder from the root to the path, then the path itself: a link there is handed to the
    // door, which removes it (with its warning) and makes the folder the path needs.
    private static void MendLinksOnTheWay(string root, string path)
    {
        var full = Path.GetFullPath(path);
        var asFolder = full.EndsWith('/');
        full = Path.TrimEndingDirectorySeparator(full);
        var start = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)).Length;
        for (var end = full.IndexOf('/', start + 1); ; end = full.IndexOf('/', end + 1))
        {
            var last = end < 0;
            var part = last ? full : full[..end];
            switch (DeviceFiles.KindOf(part))
            {
                case FileKind.Missing:
                    // Nothing below it exists either.
                    return;
                case FileKind.Link when !last || asFolder:
                    DeviceFiles.EnsureFolder(part);
                    break;
                case FileKind.Link:
                    DeviceFiles.CheckedPath(part, FileUse.ReadWrite);
                    return;
            }

            if (last)
            {
                return;
            }
        }
    }
}
