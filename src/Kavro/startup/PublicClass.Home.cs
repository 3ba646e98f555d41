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
    /// Makes <paramref name="dir"/>, a folder below the persistent root, a real folder when it is
    /// not one. Downloads, installs and updates empty, unpack, merge and copy into these folders
    /// through joins that take the folder's real path as their root, so a link standing in its place
    /// (or in the place of a folder between it and the root) would have them write, and empty,
    /// wherever the link leads: the door removes such a link (the link only, never what it leads to)
    /// with one warning naming it, and makes the folder a real one; a file in its place is set aside.
    /// Errors go to the console.
    /// </summary>
    public static void CreateHomeFolder(string dir) => Kavro_DirFiles.CreateDir(dir);
}
