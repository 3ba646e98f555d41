namespace Kavro.Startup;

/// <summary>The stored form of a resource list entry, as "download.dat" holds it.</summary>
[NrbfRecord]
public class Download_info
{
    public string? name;
    public string? url;
    public string? version;
    public string? type;
    public bool isNeedDownload;
}
