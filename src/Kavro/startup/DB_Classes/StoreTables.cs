using System.Collections;
using SQLite;

// A table is named after its record class, so some class names are all lower case.
#pragma warning disable CS8981

namespace Kavro.Startup;

// The bookmark list's records (a stored bookmark itself is a file: Kavro.Viewer.BookMarkInfo).

/// <summary>A bookmark list entry with its icon (Base64 PNG text). It cannot be enumerated.</summary>
public class bookmark : IEnumerable
{
    public string? id { get; set; } = string.Empty;

    public string? mb_id { get; set; } = string.Empty;

    [PrimaryKey]
    public string? add_time { get; set; } = string.Empty;

    public string? name { get; set; } = string.Empty;

    public string? icon { get; set; } = string.Empty;

    public string? appid { get; set; } = string.Empty;

    public string? mark { get; set; } = string.Empty;

    public string? first { get; set; } = string.Empty;

    public string? type { get; set; } = string.Empty;

    public IEnumerator GetEnumerator() => throw new NotImplementedException();
}
