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

    public event Action<string>? GallerySaveRequested;

    public event Action? BackKeyPressed;

    /// <summary>The activity is asked to hide its splash screen.</summary>
    public event Action? SplashHideRequested;

    public int MessagesDelivered { get; private set; }

    public void ReceiveMessage(string text)
    {
        MessagesDelivered++;
        MessageReceived?.Invoke(text);
    }

    public void OpenWebPage(string url) => WebPageRequested?.Invoke(url);

    public void SaveToGallery(string path) => GallerySaveRequested?.Invoke(path);

    public void PressBack() => BackKeyPressed?.Invoke();

    public void HideSplash() => SplashHideRequested?.Invoke();
}
