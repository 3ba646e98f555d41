namespace Kavro.Shell;

/// <summary>
/// A button's helper that opens a web page through the host activity. Only web addresses (http and
/// https) are handed over; anything else would have the host open what a page or a file names.
/// </summary>
public sealed class ToBrowser : Component
{
    public void OpenURLOnBrowser(string url)
    {
        DebugLog.DebugLogInfo("kaishi调用android函数");
        var platform = Runtime.Current.Platform;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            DebugLog.DebugLogInfo("web page refused, not a web address: " + TextForLog.Shorten(url ?? string.Empty, 200));
            return;
        }

        if (platform.DevicePlatform != DevicePlatform.Android)
        {
            DebugLog.DebugLogInfo("no host activity opens web pages here");
            return;
        }

        platform.Host.OpenWebPage(address.AbsoluteUri);
        DebugLog.DebugLogInfo("调用wangcheng");
    }

    /// <summary>The maker's web site.</summary>
    public void ToBrowserBtn() => OpenURLOnBrowser(HostSettings.MakerWebSite);
}
