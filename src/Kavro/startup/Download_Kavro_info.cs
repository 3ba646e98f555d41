namespace Kavro.Startup;

/// <summary>One entry of a resource download or load list.</summary>
public class Download_Kavro_info
{
    public string? name;
    public string? url;
    public string? version;

    /// <summary>"AB"/"ab" bundle, "anim_ab", "db", "update", the hot-fix type, or other.</summary>
    public string? type;
    public bool isNeedDownload;

    /// <summary>The placed copy of the loaded asset.</summary>
    public SceneObject? instance;

    /// <summary>The loaded asset itself.</summary>
    public SceneObject? source;
}
