namespace Kavro.Engine;

/// <summary>Takes the current frame: the runtime's renderer draws it on the spot.</summary>
public static class ScreenCapture
{
    public static Texture CaptureFrame() => CaptureFrame(Runtime.Current);

    public static Texture CaptureFrame(Runtime runtime) => SceneRenderer.Of(runtime).RenderScreen(runtime);

    public static byte[] CapturePng(Runtime? runtime = null) => CaptureFrame(runtime ?? Runtime.Current).ToPng();

    /// <summary>Writes the frame to a file: JPEG when the name ends in ".jpg" or ".jpeg", PNG otherwise.</summary>
    public static void CaptureToFile(string path, Runtime? runtime = null) => DeviceFiles.WriteAllBytes(path, CaptureFor(path, runtime));

    /// <summary>The frame encoded as a file of that name holds it: JPEG when it ends in ".jpg" or ".jpeg", PNG otherwise.</summary>
    public static byte[] CaptureFor(string fileName, Runtime? runtime = null)
    {
        var frame = CaptureFrame(runtime ?? Runtime.Current);
        var extension = Path.GetExtension(fileName);
        return extension.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || extension.Equals(".jpeg", StringComparison.OrdinalIgnoreCase)
            ? frame.ToJpeg(90)
            : frame.ToPng();
    }

    /// <summary>Writes the frame at the end of the current frame, once everything has moved.</summary>
    public static void CaptureToFileAtEndOfFrame(string path, Runtime? runtime = null, Action<string>? done = null)
    {
        var rt = runtime ?? Runtime.Current;
        void Handler()
        {
            rt.FrameEnded -= Handler;
            try
            {
                CaptureToFile(path, rt);
                done?.Invoke(path);
            }
            catch (Exception ex)
            {
                rt.Log.Exception(ex);
            }
        }

        rt.FrameEnded += Handler;
    }
}
