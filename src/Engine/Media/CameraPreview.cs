namespace Kavro.Engine;

/// <summary>
/// A device camera's live picture, fed from image files (or pictures given by their bytes): while
/// playing it shows the device's next image every 1/<see cref="RequestedFps"/> seconds of unscaled
/// time, cycling through them. Which devices exist, their images and whether permission is granted
/// are set by the host or the test.
/// </summary>
public sealed class CameraPreview : IMediaClockUser
{
    private static readonly Lock s_lock = new();
    private static Dictionary<string, IReadOnlyList<string>> s_sources = null!;
    private static Dictionary<string, byte[]> s_given = null!;
    private double _sinceFrame;
    private int _index = -1;

    public CameraPreview(string? deviceName = null, int requestedWidth = 640, int requestedHeight = 480, int requestedFps = 30)
    {
        DeviceName = deviceName ?? Devices.FirstOrDefault() ?? DefaultDevice;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFps = Math.Max(1, requestedFps);
        Texture = new Texture(Math.Max(1, Math.Min(requestedWidth, 64)), Math.Max(1, Math.Min(requestedHeight, 64)), DeviceName);
    }

    private const string DefaultDevice = "Camera 0";

    /// <summary>Whether the user allowed the camera (the host stand-in or a test sets it).</summary>
    public static bool PermissionGranted
    {
        get => Permission == CameraPermission.Granted;
        set => Permission = value ? CameraPermission.Granted : CameraPermission.Refused;
    }

    /// <summary>Where the camera permission stands, and what the user answers when asked.</summary>
    public static CameraPermission Permission { get; set; }

    /// <summary>
    /// Asks the user for the camera: the request completes on the next media step with the user's
    /// answer (<see cref="CameraPermission.AskGrant"/> grants, <see cref="CameraPermission.AskRefuse"/>
    /// refuses; a permission already given or refused stays).
    /// </summary>
    public static CameraPermissionRequest RequestPermission()
    {
        var request = new CameraPermissionRequest();
        MediaSystem.Current.Register(request);
        return request;
    }

    /// <summary>One device without images, permission granted: what a new process starts with.</summary>
    internal static void ResetForNewProcess()
    {
        lock (s_lock)
        {
            s_sources = new() { [DefaultDevice] = [] };
            s_given = new(StringComparer.Ordinal);
        }

        Permission = CameraPermission.Granted;
    }

    public static IReadOnlyList<string> Devices
    {
        get
        {
            lock (s_lock)
            {
                return [.. s_sources.Keys];
            }
        }
    }

    /// <summary>Declares a device and the image files it shows.</summary>
    public static void SetDeviceImages(string deviceName, IEnumerable<string> imageFiles)
    {
        lock (s_lock)
        {
            s_sources[deviceName] = [.. imageFiles];
        }
    }

    /// <summary>
    /// The bytes of a picture that a device's list names by <paramref name="name"/> (an address the
    /// host fetched it from), shown in place of a file of that name.
    /// </summary>
    public static void GivePicture(string name, byte[] bytes)
    {
        lock (s_lock)
        {
            s_given[name] = bytes;
        }
    }

    public static void ClearDevices()
    {
        lock (s_lock)
        {
            s_sources.Clear();
            s_given.Clear();
        }
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public int RequestedFps { get; }

    /// <summary>Degrees the picture is turned by, as the device reports it.</summary>
    public int VideoRotationAngle { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Whether a new picture arrived in this frame's step.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    public Texture Texture { get; private set; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>The file the current picture came from.</summary>
    public string? CurrentFile { get; private set; }

    public void Play()
    {
        if (!PermissionGranted)
        {
            Runtime.CurrentOrNull?.Log.Warning("Camera permission not granted");
            return;
        }

        IsPlaying = true;
        MediaSystem.Current.Register(this);
        NextPicture();
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        DidUpdateThisFrame = false;
        Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);
    }

    /// <summary>The current picture's pixels, RGBA, bottom row first.</summary>
    public byte[] GetPixels() => (byte[])Texture.Pixels.Clone();

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        DidUpdateThisFrame = false;
        if (!IsPlaying)
        {
            return;
        }

        _sinceFrame += unscaledDelta;
        var interval = 1.0 / RequestedFps;
        if (_sinceFrame + 1e-9 >= interval)
        {
            _sinceFrame = 0;
            NextPicture();
        }
    }

    private void NextPicture()
    {
        IReadOnlyList<string> files;
        lock (s_lock)
        {
            files = s_sources.GetValueOrDefault(DeviceName) ?? [];
        }

        if (files.Count == 0)
        {
            return;
        }

        _index = (_index + 1) % files.Count;
        var file = files[_index];
        byte[]? given;
        lock (s_lock)
        {
            given = s_given.GetValueOrDefault(file);
        }

        var texture = given is not null ? Texture.FromBytes(given, Path.GetFileNameWithoutExtension(file)) : ReadFrame(file);
        if (texture is null)
        {
            return;
        }

        Texture = texture;
        CurrentFile = files[_index];
        DidUpdateThisFrame = true;
    }

    /// <summary>A still larger than this is no camera frame.</summary>
    public const long MaxFrameBytes = 64L << 20;

    // A frame file that is missing, is no regular file or does not decode is skipped, as a camera skips a frame.
    private static Texture? ReadFrame(string file)
    {
        try
        {
            return Texture.FromBytes(DeviceFiles.ReadAllBytes(file, MaxFrameBytes), Path.GetFileNameWithoutExtension(file));
        }
        catch (IOException)
        {
            return null;
        }
    }
}

/// <summary>Where the device's camera permission stands.</summary>
public enum CameraPermission
{
    Granted,
    Refused,

    /// <summary>Not given yet; the user grants it when asked.</summary>
    AskGrant,

    /// <summary>Not given yet; the user refuses it when asked.</summary>
    AskRefuse,
}

/// <summary>A request for the camera permission, answered on the next media step.</summary>
public sealed class CameraPermissionRequest : AsyncOperation, IMediaClockUser
{
    /// <summary>The user's answer, once done.</summary>
    public bool Granted { get; private set; }

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);
        CameraPreview.Permission = CameraPreview.Permission switch
        {
            CameraPermission.AskGrant => CameraPermission.Granted,
            CameraPermission.AskRefuse => CameraPermission.Refused,
            var kept => kept,
        };
        Granted = CameraPreview.Permission == CameraPermission.Granted;
        Complete();
    }
}
