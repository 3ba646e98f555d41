namespace Kavro.Courseware;

/// <summary>How the presenter's tools replace lesson files: what was there is kept beside it under the date and time.</summary>
public static class AuthoringFiles
{
    public const string StampFormat = "yyyy_MM_dd_HH_mm_ss";

    /// <summary>The local date and time as the names of kept files begin.</summary>
    public static string Stamp() => PublicTools.getTime(StampFormat);

    /// <summary>
    /// Moves the file at <paramref name="path"/>, when there is one, into the same folder under the
    /// date and time followed by <paramref name="nameAfterStamp"/>; a file kept there already under
    /// that name is replaced. Gives the kept file's path, none when there was nothing to keep.
    /// </summary>
    public static string? MoveAside(string path, string nameAfterStamp)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var kept = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Stamp() + nameAfterStamp);
        File.Move(path, kept, overwrite: true);
        return kept;
    }
}
