/*
 * A SQLite row for one muscle, keyed by ID, that holds its model name beside its Chinese and
 * English names.
 */
using SQLite;

namespace Kavro.Modules;

/// <summary>One muscle of the movement scene.</summary>
public class MotorAnatomy_submodel
{
    [PrimaryKey]
    public string? ID { get; set; } = string.Empty;

    public string? ChineseName { get; set; } = string.Empty;

    public string? ModelName { get; set; } = string.Empty;

    public string? EnglishName { get; set; } = string.Empty;
}
