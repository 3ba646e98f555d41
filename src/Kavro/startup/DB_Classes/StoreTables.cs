using System.Collections;
using SQLite;

// A table is named after its record class, so some class names are all lower case.
#pragma warning disable CS8981

namespace Kavro.Startup;

// The undo and wrong-answer stores and the bookmark records.

/// <summary>One undo snapshot ("Command.db"): the position on the stack and the serialised structure snapshot.</summary>
public class CommandList
{
    [PrimaryKey]
    public int id { get; set; }

    public byte[]? modelInfo { get; set; }
}

/// <summary>A wrongly answered question ("ErrQa.db"): how often, net of right answers.</summary>
public class ErrorQa
{
    [PrimaryKey, AutoIncrement]
    public int pkid { get; set; }

    public string? id { get; set; } = string.Empty;

    public int count { get; set; }

    public string? bankName { get; set; } = string.Empty;

    public string? libName { get; set; } = string.Empty;
}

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
