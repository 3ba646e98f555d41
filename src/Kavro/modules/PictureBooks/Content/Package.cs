namespace Kavro.Modules;

/// <summary>
/// One entry of a picture-book package list ("TCMData.xml"): a file of the content server, the
/// folder below the persistent root it is kept in, and its version. A bundle's entry has the
/// <see cref="SavePath"/> "AssetBundle", its bundle name as <see cref="Name"/> and no type, and the
/// MD5 of the served file as <see cref="Version"/>.
/// </summary>
public sealed class Package
{
    public string Name = string.Empty;
    public string SavePath = string.Empty;
    public string DownLoadPath = string.Empty;
    public string Version = string.Empty;

    /// <summary>The suffix after <see cref="Name"/>: ".txt", "" (none), ".zip" or another.</summary>
    public string type = string.Empty;

    /// <summary><see cref="SavePath"/> + "/" + <see cref="Name"/> + <see cref="type"/>.</summary>
    public string Key => SavePath + "/" + Name + type;
}
