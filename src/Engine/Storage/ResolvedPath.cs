namespace Kavro.Engine;

/// <summary>
/// Where an absolute path really leads: each part is taken in turn as the file system takes it when
/// the path is opened, so a symbolic link is followed from the folder it sits in (its target may in
/// turn hold links and ".." parts) and a ".." steps out of wherever the parts so far really lead.
/// Parts below one that does not exist are taken as written. Containment checks compare these.
/// </summary>
internal static class ResolvedPath
{
    /// <summary>
    /// The path with every link on the way followed; null when a link on the way leads nowhere the
    /// system can resolve (a loop, a chain too deep, a link to nothing), since where it would lead
    /// once its target is made cannot be told.
    /// </summary>
    public static string? Of(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
        {
            throw new ArgumentException("The path is not absolute: " + fullPath, nameof(fullPath));
        }

        // What the parts so far lead to: a real path (no link in it) until a part is missing.
        var current = DeviceFiles.RealPathOf(root) ?? root;
        var missing = false;
        foreach (var part in fullPath[root.Length..].Split(['/', Path.DirectorySeparatorChar]))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            if (!missing)
            {
                if (DeviceFiles.RealPathOf(next) is { } real)
                {
                    current = real;
                    continue;
                }

                // Nothing resolves there; something standing there all the same is a link the system
                // cannot follow to an end.
                if (DeviceFiles.RawKind(next, followLink: false).Kind != FileKind.Missing)
                {
                    return null;
                }

                missing = true;
            }

            current = next;
        }

        return current;
    }
}
