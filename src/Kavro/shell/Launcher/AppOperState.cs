namespace Kavro.Shell;

/// <summary>The launcher's state; <see cref="AppOpera"/> gives the transitions. The numbers are part of its surface.</summary>
public enum AppOperState
{
    /// <summary>Idle, as the launcher starts.</summary>
    Init = 0,

    /// <summary>Never entered.</summary>
    Download = 1,

    /// <summary>The resource check is under way or the download runs; the panel follows the download.</summary>
    Downloading = 2,

    /// <summary>The resource is ready; the load group is applied on the next frame.</summary>
    AssetLoad = 3,

    /// <summary>The module's bundles are loading.</summary>
    AssetLoading = 4,

    /// <summary>A medical package has been downloaded; its install starts on the next frame.</summary>
    UpdateData = 5,

    /// <summary>The tables of a medical package are being merged.</summary>
    UpdataDating = 6,

    /// <summary>Never entered.</summary>
    UnZip = 7,

    /// <summary>Never entered.</summary>
    UnZiping = 8,

    /// <summary>The module is ready; its scene load starts on the next frame.</summary>
    Apprun = 9,

    /// <summary>The module scene is loading; the panel follows the load.</summary>
    LoadScene = 10,

    /// <summary>The scene load has completed, or the class client has been asked for.</summary>
    Appruning = 11,

    /// <summary>Idle after a failure or a return to the host: waits for the next descriptor.</summary>
    Loop = 12,
}

/// <summary>How far the launch under way has come, as the host's commands must know it.</summary>
public enum LaunchStep
{
    /// <summary>No launch is under way: the launcher waits for a descriptor, or its module runs.</summary>
    None,

    /// <summary>The module is being made ready (its resource checked, downloaded, installed, its bundles loaded): an "app" replaces the launch, a "back" ends it.</summary>
    Preparing,

    /// <summary>The module's scene is on its way: the commands wait for it.</summary>
    SceneLoading,
}
