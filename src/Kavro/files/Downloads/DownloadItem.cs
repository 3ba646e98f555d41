namespace Kavro.Files;

/// <summary>A download job that its owner polls once per frame: what it is fetching, where to, and how far it has got.</summary>
public abstract class DownloadItem
{
    protected string m_srcUrl;
    protected string m_savePath;
    protected string m_fileNameWithoutExt;
    protected string m_fileExt;
    protected string m_saveFilePath;
    protected long m_fileLength;
    protected long m_currentLength;
    protected volatile bool m_isStartDownload;

    /// <summary>Set by the owner when it is done with the job; the job never sets it.</summary>
    public bool m_isFinish;

    protected DownloadItem(string url, string path)
    {
        m_srcUrl = url;
        m_savePath = path;
        var last = LastPathPart(url);
        last = last[(last.LastIndexOf('/') + 1)..];
        m_fileNameWithoutExt = Path.GetFileNameWithoutExtension(last);
        m_fileExt = Path.GetExtension(last);
        m_saveFilePath = m_savePath + "/" + m_fileNameWithoutExt + m_fileExt;
        m_isStartDownload = false;
        m_isFinish = false;
    }

    /// <summary>The file the job stores what it fetched as.</summary>
    public string SavedPath => m_saveFilePath;

    /// <summary>True while the transfer loop runs.</summary>
    public bool isStartDownload => m_isStartDownload;

    public abstract void StartDownload(Action? callback = null);

    public abstract float GetProcess();

    public abstract long GetCurrentLength();

    public abstract long GetLength();

    public abstract void Dispose();

    /// <summary>True when the address's last path part can name a file in the folder.</summary>
    protected bool HasFileName =>
        m_fileNameWithoutExt.Length + m_fileExt.Length > 0
        && (m_fileNameWithoutExt + m_fileExt) is not ("." or "..")
        && (m_fileNameWithoutExt + m_fileExt).IndexOfAny(['/', '\\', '\0']) < 0;

    // The address's path without its query or fragment and with its escapes decoded, so "x.zip?v=2" names x.zip.
    private static string LastPathPart(string url) =>
        Uri.UnescapeDataString(Uri.TryCreate(url, UriKind.Absolute, out var address) ? address.AbsolutePath : url.Split('?', '#')[0]);
}
