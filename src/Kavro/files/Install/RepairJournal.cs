namespace Kavro.Files;

/// <summary>
/// The record an older build kept of what its repairs set aside ("repairs.txt", a line each:
/// why, the path below the home, its copy, and what the copy was). The installations' journals
/// (<see cref="Installation"/>) have taken its place: the first start that finds it plays it once
/// and removes it.
/// </summary>
public static class RepairJournal
{
    /// <summary>The record's name at the top of the home.</summary>
    public const string FileName = "repairs.txt";

    /// <summary>Why a copy was aside.</summary>
    public enum Reason
    {
        /// <summary>A repair set it aside while its module was fetched again.</summary>
        Repair,

        /// <summary>Its reader found it damaged at use; its module's next launch fetches it again.</summary>
        Damaged,
    }
}
