namespace Kavro.Shell;

/// <summary>The host's gallery plug-in: keeps a picture of the screen in an album of the device's gallery.</summary>
public static class GalleryPlugin
{
    /// <summary>
    /// At the end of this frame, once everything has moved and drawn, hands the screen as PNG to the
    /// host's gallery under <paramref name="album"/> and <paramref name="fileName"/>; then
    /// <paramref name="done"/>, when given, hears the file name.
    /// </summary>
    public static void SaveScreenshot(string fileName, string album, Action<string>? done)
    {
        var runtime = Runtime.Current;
        void Handler()
        {
            runtime.FrameEnded -= Handler;
            try
            {
                runtime.Platform.Host.SaveToGallery(ScreenCapture.CapturePng(runtime), album, fileName);
                done?.Invoke(fileName);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex);
            }
        }

        runtime.FrameEnded += Handler;
    }
}
