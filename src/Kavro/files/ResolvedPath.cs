namespace Kavro.Files;

/// <summary>
/// Where an absolute path really leads: each part is taken in turn as the file system takes it when
/// the path is opened, so a symbolic link is followed from the folder it sits in (its target may in
/// turn hold links and ".." parts) and a ".." steps out of wherever the parts so far really lead.
/// Parts below one that does not exist are taken as written. Containment checks compare these.
/// </summary>
internal static class ResolvedPath
{
    // As the file system allows, so that a loop of links ends.
    private const int MaxLinks = 40;

    private static readonly char[] s_separators = ['/', Path.DirectorySeparatorChar];

    /// <summary>The path with every link on the way followed; null when the links form a loop or go too deep.</summary>
    public static string? Of(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
        {
            throw new ArgumentException("The path is not absolute: " + fullPath, nameof(fullPath));
        }

        var pending = new Stack<string>();
        PushParts(pending, fullPath[root.Length..]);
        var parts = new List<string>();
        var links = 0;
        var missing = false;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                if (parts.Count > 0)
                {
                    parts.RemoveAt(parts.Count - 1);
                }

                continue;
            }

            parts.Add(part);
            if (missing)
            {
                continue;
            }

            var current = root + string.Join(Path.DirectorySeparatorChar, parts);
            var target = LinkTargetOf(current);
            if (target is null)
            {
                missing = !File.Exists(current) && !Directory.Exists(current);
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            parts.RemoveAt(parts.Count - 1);
            if (Path.IsPathRooted(target))
            {
                parts.Clear();
            }

            PushParts(pending, target);
        }

        return root + string.Join(Path.DirectorySeparatorChar, parts);
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(s_separators);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }

    private static string? LinkTargetOf(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
