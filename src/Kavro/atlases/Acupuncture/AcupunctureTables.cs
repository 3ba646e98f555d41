using SQLite;

namespace Kavro.Atlases;

// The acupuncture atlas's own tables: its meridian lines, its points and their texts.

/// <summary>A meridian line of a topic.</summary>
public class AcuLine
{
    [PrimaryKey]
    public string? id { get; set; } = string.Empty;

    public string? line { get; set; } = string.Empty;

    public string? no { get; set; } = string.Empty;
}

/// <summary>An acupoint of a topic.</summary>
public class AcuNounSubmodel
{
    public string? no { get; set; } = string.Empty;

    [PrimaryKey]
    public string? id { get; set; } = string.Empty;

    public string? qiu { get; set; } = string.Empty;

    public string? zhen { get; set; } = string.Empty;
}

/// <summary>The texts of one acupoint; also the payload of the atlas notifications.</summary>
public class AcuSubmodel
{
    public string? no { get; set; } = string.Empty;

    public string? guijing { get; set; } = string.Empty;

    public string? texing { get; set; } = string.Empty;

    public string? code { get; set; } = string.Empty;

    public string? zhouwei { get; set; } = string.Empty;

    public string? dingwei { get; set; } = string.Empty;

    public string? name { get; set; } = string.Empty;

    public string? caozuo { get; set; } = string.Empty;

    public string? zhuzhi { get; set; } = string.Empty;

    public string? qiu { get; set; } = string.Empty;

    public string? yincang_muscle { get; set; } = string.Empty;

    [PrimaryKey]
    public string? zhen { get; set; } = string.Empty;

    public string? yincang { get; set; } = string.Empty;

    public string? pai_location { get; set; } = string.Empty;

    public string? acu_camera { get; set; } = string.Empty;

    public string? is_jinxue { get; set; } = string.Empty;
}
