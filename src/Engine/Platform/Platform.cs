namespace Kavro.Engine;

/// <summary>The device: paths, memory, identity, network, quality, screen, preferences and the host's side.</summary>
public sealed class Platform
{
    private readonly EngineLog _log;
    private Preferences? _preferences;

    internal Platform(PlatformSettings settings, EngineLog log)
    {
        _log = log;
        PersistentDataPath = settings.PersistentDataPath;
        StreamingAssetsPath = settings.StreamingAssetsPath;
        DataPath = settings.DataPath;
        TemporaryCachePath = settings.TemporaryCachePath;
        CommandLineArguments = settings.CommandLineArguments;
        SystemMemoryMB = settings.SystemMemoryMB;
        DeviceId = settings.DeviceId;
        Reachability = settings.Reachability;
        DevicePlatform = settings.DevicePlatform;
        ScreenWidth = settings.ScreenWidth;
        ScreenHeight = settings.ScreenHeight;
        Dpi = settings.Dpi;
        _orientation = ScreenHeight > ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    }

    public string PersistentDataPath { get; }

    public string StreamingAssetsPath { get; }

    public string DataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>What the application was started with; a reader bounds and checks what it takes from it.</summary>
    public IReadOnlyList<string> CommandLineArguments { get; }

    public int SystemMemoryMB { get; set; }

    public string DeviceId { get; }

    public NetworkReachability Reachability { get; set; }

    public DevicePlatform DevicePlatform { get; }

    public bool IsPlaying => true;

    public int QualityLevel { get; set; } = 3;

    public int AntiAliasing { get; set; } = 2;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi { get; }

    /// <summary>
    /// The way the screen is turned; a device starts the way its screen is longer. Turning it to
    /// portrait or landscape swaps the screen's width and height when they disagree with it, as a
    /// device's screen does; automatic rotation leaves them as they are.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            _orientation = value;
            var tall = ScreenHeight > ScreenWidth;
            var wide = ScreenWidth > ScreenHeight;
            if ((value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown && wide)
                || (value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight && tall))
            {
                (ScreenWidth, ScreenHeight) = (ScreenHeight, ScreenWidth);
            }
        }
    }

    private ScreenOrientation _orientation;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the screen stays on however long no one touches it (a lesson that plays by itself).</summary>
    public bool KeepScreenOn { get; set; }

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Preferences, stored in a file under the persistent root.</summary>
    public Preferences Preferences => _preferences ??= new Preferences(Path.Combine(PersistentDataPath, "preferences.json"), _log);

    /// <summary>The host application's native side.</summary>
    public HostSide Host { get; } = new();
}
