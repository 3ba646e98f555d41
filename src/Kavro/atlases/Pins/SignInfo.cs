namespace Kavro.Atlases;

/// <summary>The texts of one label of an atlas, as records of the atlas data carry them.</summary>
public class SignInfo
{
    public string? ModelName { get; set; }
    public string? Chinese { get; set; }
    public string? SignID { get; set; }
    public string? English { get; set; }
    public string? Explain { get; set; }
}
