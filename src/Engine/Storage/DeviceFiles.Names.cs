namespace Kavro.Engine;

// Names from data (a file list, a table, an archive, a message) joined onto the folder they name
// something in: one join for every caller, one refusal.
public static partial class DeviceFiles
{
    /// <summary>
    /// The full path that <paramref name="relative"/> ('\' read as '/', its "." and ".." parts taken
    /// out) names strictly inside <paramref name="folder"/>, or none when it names nothing there: an
    /// empty or absolute name, one with a drive or a NUL, or one that climbs out by "..". In the home
    /// the way to it is the door's to mend, as any opening mends it: a link on it or in its place
    /// is removed as it is met (with its one warning, what it leads to untouched), so the path then
    /// stands for a missing file or folder, which its caller makes again by its own rule. Elsewhere
    /// (the shipped data, a folder below no root) the system follows links when the path is opened,
    /// so a link that carries it out of the folder, or that leads nowhere, refuses it too.
    /// </summary>
    public static string? JoinInside(string folder, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0', StringComparison.Ordinal) || folder.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        var normalised = relative.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(relative) || (normalised.Length > 1 && normalised[1] == ':'))
        {
            return null;
        }

        try
        {
            var root = Path.GetFullPath(folder.Length == 0 ? "." : folder);
            root = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            var joined = root + normalised;
            var full = Path.GetFullPath(joined);
            if (!IsBelow(full, root))
            {
                return null;
            }

            if (Locate(Path.TrimEndingDirectorySeparator(root)).Root is { Kind: DeviceRootKind.Home })
            {
                MeetInHome(full);
                return full;
            }

            // Native openers (SQLite) take the joined text as it stands and let the system follow
            // each link and ".." in turn, the framework the full path: both must stay inside.
            var realRoot = ResolvedPath.Of(root);
            return realRoot is not null && IsBelow(ResolvedPath.Of(full), realRoot) && IsBelow(ResolvedPath.Of(joined), realRoot)
                ? full
                : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="path"/> lies in the home, where the door mends what it meets rather than refuse it.</summary>
    public static bool IsInHome(string path) => TryFull(path, out var full) && Locate(full).Root is { Kind: DeviceRootKind.Home };

    // What a read would mend on the way, mended now, so that what the caller looks at next is what
    // the home holds. A link that cannot be removed is met again, and named, when the path is used.
    private static void MeetInHome(string full)
    {
        try
        {
            Guard(full, Intent.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The opening names it.
        }
    }

    private static bool IsBelow(string? path, string root)
    {
        if (path is null)
        {
            return false;
        }

        var folder = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(folder, StringComparison.Ordinal) && path.Length > folder.Length;
    }
}
