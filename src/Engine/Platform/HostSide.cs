namespace Kavro.Engine;

/// <summary>
/// The host application's native side as the system sees it: a static entry that receives every
/// notification text, and the activity calls. The host stand-in subscribes to these events.
/// </summary>
public sealed class HostSide
{
    /// <summary>The static message entry of the host's bridge class: one text per notification.</summary>
    public event Action<string>? MessageReceived;

    public event Action<string>? WebPageRequested;

    /// <summary>The gallery plug-in is asked to keep a picture: its PNG bytes, the album and the file name (without extension).</summary>
    public event Action<byte[], string, string>? GallerySaveRequested;

    /// <summary>The activity's back-button handler is called: the host decides what leaving means.</summary>
    public event Action? BackHandlerCalled;

    /// <summary>The activity is asked to hide its splash screen.</summary>
    public event Action? SplashHideRequested;

    public int MessagesDelivered { get; private set; }

    public void ReceiveMessage(string text)
    {
        MessagesDelivered++;
        MessageReceived?.Invoke(text);
    }

    public void OpenWebPage(string url) => WebPageRequested?.Invoke(url);

    public void SaveToGallery(byte[] png, string album, string fileName) => GallerySaveRequested?.Invoke(png, album, fileName);

    /// <summary>Calls the activity's back-button handler; what a handler raises reaches the caller.</summary>
    public void CallBackHandler() => BackHandlerCalled?.Invoke();

    public void HideSplash() => SplashHideRequested?.Invoke();
}
