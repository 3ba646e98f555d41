using System.Collections;
using SQLite;

// A table is named after its record class, so some class names are all lower case.
#pragma warning disable CS8981

namespace Kavro.Startup;

// The bookmark records.

/// <summary>What one bookmark file holds (as JSON; byte arrays as Base64 text).</summary>
public class BookMarkInfo
{
    [PrimaryKey, AutoIncrement]
    public int id { get; set; }

    public string? bookmarkName { get; set; } = string.Empty;

    public string? bookmarkType { get; set; } = string.Empty;

    public byte[]? cameraParams { get; set; }

    public byte[]? modelState { get; set; }

    public byte[]? btnState { get; set; }

    public byte[]? bookmarkPicture { get; set; }

    public string? type { get; set; }
}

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
