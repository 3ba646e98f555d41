namespace Kavro.Courseware;

/// <summary>How the presenter's tools replace lesson files: what was there is kept beside it under the date and time.</summary>
public static class AuthoringFiles
{
    public const string StampFormat = "yyyy_MM_dd_HH_mm_ss";

    /// <summary>The local date and time as the names of kept files begin.</summary>
    public static string Stamp() => PublicTools.getTime(StampFormat);

    /// <summary>
    /// Moves the file at <paramref name="path"/>, when there is one, into the same folder under the
    /// date and time followed by <paramref name="nameAfterStamp"/>. A second file kept within the
    /// same second gets "_2" (then "_3", ...) after the date and time, so that no kept file is lost.
    /// Gives the kept file's path, none when there was nothing to keep.
    /// </summary>
    public static string? MoveAside(string path, string nameAfterStamp)
    {
        if (DeviceFiles.KindOf(path) is FileKind.Missing or FileKind.Folder)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stamp = Stamp();
        var kept = Path.Combine(folder, stamp + nameAfterStamp);
        for (var n = 2; DeviceFiles.Exists(kept); n++)
        {
            kept = Path.Combine(folder, stamp + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + nameAfterStamp);
        }

        DeviceFiles.Move(path, kept, overwrite: false);
        return kept;
    }
}
