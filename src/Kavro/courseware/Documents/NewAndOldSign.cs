namespace Kavro.Courseware;

/// <summary>
/// One entry of the label mapping "NewAndOldSign.json": the topic of an old label set and of the new
/// one that replaces it. Only the two ids are read; the rest is carried as written.
/// </summary>
public sealed class NewAndOldSign
{
    public string? fy_name_new { get; set; }
    public string? struct_name_new { get; set; }
    public string? app_type_new { get; set; }
    public string? app_id_new { get; set; }
    public string? fy_name_old { get; set; }
    public string? struct_name_old { get; set; }
    public string? app_id_old { get; set; }
    public string? app_type_old { get; set; }
    public string? platform_old { get; set; }
}
