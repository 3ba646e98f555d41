namespace Kavro.Startup;

/// <summary>A structure with its main and mask textures, built in memory from the region tables; not stored.</summary>
public class SignNewTex
{
    public string? mod_name { get; set; }

    public string? main_tex { get; set; }

    public string? mask_tex { get; set; }
}
