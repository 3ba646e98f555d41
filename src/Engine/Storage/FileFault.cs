namespace Kavro.Engine;

/// <summary>Why the door refused or failed a file, so that a caller can pick its own rule for each.</summary>
public enum FileFault
{
    Missing,
    NotRegular,
    IsFolder,
    TooLarge,
    NoSpace,
    ReadOnly,
    Denied,

    /// <summary>The path leaves the shipped data or is written there; the shipped data is only read.</summary>
    OutsideRoot,

    /// <summary>Another run holds the home.</summary>
    Held,
    Other,
}
