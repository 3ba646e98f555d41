/*
 * Carries one structure's texts as plain settable strings; each may be null, so readers must check
 * first.
 */
namespace Kavro.ModelScene;

/// <summary>The texts of one structure.</summary>
public class ModelInfo
{
    public string? littleMap { get; set; }
    public string? model_Id { get; set; }
    public string? ModelName { get; set; }
    public string? Chinese { get; set; }
    public string? English { get; set; }
    public string? Note { get; set; }
}
