namespace Kavro.Engine;

/// <summary>What stands at a path, as the door sees it before anything is opened.</summary>
public enum FileKind
{
    Missing,

    /// <summary>A regular file: the only kind the door opens.</summary>
    Regular,

    Folder,

    /// <summary>A symbolic link that the door will not follow there.</summary>
    Link,

    /// <summary>A FIFO, a device or a socket: opening one can block for ever or never end.</summary>
    Special,
}
