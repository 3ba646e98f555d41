namespace Kavro.Startup;

/// <summary>
/// The application descriptor the host sends with "app". Field names are the JSON keys, in the
/// host's order; the constructor sets nothing.
/// </summary>
public class App
{
    public string? youke_use { get; set; }
    public string? platform { get; set; }
    public string? struct_state { get; set; }
    public string? fy_id { get; set; }
    public string? fy_name { get; set; }
    public string? Introduce { get; set; }
    public string? struct_id { get; set; }
    public string? struct_sort { get; set; }
    public string? function_type { get; set; }
    public string? struct_sell_amount { get; set; }
    public string? visibel_identity { get; set; }
    public string? struct_name { get; set; }
    public string? struct_code { get; set; }
    public string? ab_path { get; set; }
    public string? xml_path { get; set; }
    public string? model_scope { get; set; }
    public string? app_type { get; set; }
    public string? app_id { get; set; }
    public string? app_version { get; set; }
    public string? update_flag { get; set; }
    public string? ab_list { get; set; }
    public string? isTablet { get; set; }
    public string? JumpState { get; set; }
    public string? signModelName { get; set; }
    public string? tissueModelName { get; set; }

    /// <summary>Filled from the topic table by the host-driven topic scene, not from the host.</summary>
    public string? interior_meridian { get; set; }
}
