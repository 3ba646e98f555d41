using SQLite;

namespace Kavro.Atlases;

// The bone landmarks' tables: a topic's landmark set and its nails.

/// <summary>The bone landmark set of a topic.</summary>
public class MarkNoun
{
    [PrimaryKey]
    public string? mark_noun_no { get; set; } = string.Empty;

    public string? fy_name { get; set; } = string.Empty;

    public string? map_name { get; set; } = string.Empty;

    public string? mark_id { get; set; } = string.Empty;

    public string? sm_name_list { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? nail_model_name { get; set; } = string.Empty;
}

/// <summary>A landmark nail.</summary>
public class Sheet2
{
    [PrimaryKey]
    public string? nail_id { get; set; } = string.Empty;

    public string? nail_no { get; set; } = string.Empty;

    public string? camera_params { get; set; } = string.Empty;

    public string? nail_name { get; set; } = string.Empty;
}
