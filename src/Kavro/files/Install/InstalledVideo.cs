namespace Kavro.Files;

/// <summary>
/// A video player's failure on a video an install put in the home, handed to the gate
/// (<see cref="InstalledDamage"/>). The player reports it frames after it was pointed at the file,
/// so the gate's finding comes from that report rather than from a read the gate runs itself.
/// </summary>
public static class InstalledVideo
{
    /// <summary>Why the file at <paramref name="path"/> is no video the player opens, or none.</summary>
    public static string? WhyNotVideo(string path) =>
        InstalledDamage.WhyNoFile(path) ?? (Mp4Header.Read(path) is null ? "it is no video the player can open" : null);

    /// <summary>Whether a video the player cannot use at <paramref name="path"/> is the gate's: in the home, and there or put there by an install.</summary>
    public static bool IsInstalled(string? path) =>
        path is not null && DeviceFiles.IsInHome(path) && (DeviceFiles.Exists(path) || !InstalledDamage.NeverInstalled(path));

    /// <summary>
    /// The player could not open the installed video at <paramref name="path"/> as <paramref name="what"/>:
    /// the gate judges it, names it once a run and takes it back by its way back. True when the file
    /// is in place whole again (the package's copy), for the player to prepare it once more; a file
    /// the gate has already taken back in this run is never taken back again, so that is no loop.
    /// </summary>
    public static bool Failed(string path, string what)
    {
        var finding = InstalledDamage.Judge(path, what, WhyNotVideo(path) ?? "the player cannot open it", WhyNotVideo);
        if (finding.First)
        {
            DebugLog.DebugLogWarning(finding.Line);
        }

        return finding.Back;
    }
}
