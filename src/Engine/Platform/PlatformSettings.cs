namespace Kavro.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum DevicePlatform
{
    Android,
    IPhone,
    LinuxPlayer,
    WindowsPlayer,
    Editor,
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>What the device reports about itself; the host stand-in and tests set these.</summary>
public sealed class PlatformSettings
{
    /// <summary>The persistent data folder of the application (no trailing separator).</summary>
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "kavro-home");

    /// <summary>The folder the installation's data is shipped in.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(Path.GetTempPath(), "kavro-data");

    /// <summary>The folder for files the application may lose between runs (no trailing separator).</summary>
    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "kavro-cache");

    /// <summary>The arguments the application was started with, its own path not among them.</summary>
    public IReadOnlyList<string> CommandLineArguments { get; init; } = [];

    /// <summary>The application's own install folder.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    public int SystemMemoryMB { get; init; } = 4096;

    public string DeviceId { get; init; } = "kavro-device-0001";

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public DevicePlatform DevicePlatform { get; init; } = DevicePlatform.Android;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public float Dpi { get; init; } = 160f;
}
