namespace Kavro.Files;

/// <summary>An attempt that moved fewer bytes over a window than a download must: it ends as a time-out does, and another attempt may follow.</summary>
public sealed class DownloadStalledException(string message) : TimeoutException(message);

/// <summary>A download that has used up its time, all its attempts included: nothing more is tried.</summary>
public sealed class DownloadDeadlineException(string message) : TimeoutException(message);
