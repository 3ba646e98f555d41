using SQLite;

// A table is named after its record class, so some class names are all lower case.
#pragma warning disable CS8981

namespace Kavro.Atlases;

/// <summary>A name plate and the structure that carries it.</summary>
public class paizi
{
    public string? name { get; set; } = string.Empty;

    public string? id { get; set; } = string.Empty;
}
