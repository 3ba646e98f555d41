namespace Kavro.Startup;

/// <summary>Usage-time stamps for the viewer's data-collection notification.</summary>
public sealed class DataCollection : Component
{
    public static DataCollection? instance;

    public static void ResetForNewProcess() => instance = null;

    public DataCollections Data = new();

    protected override void OnCreated()
    {
        instance = this;
        Data.start_time = kavro_log.LocalNowText();
    }

    /// <summary>The record sent as JSON with these keys, in this order.</summary>
    public sealed class DataCollections
    {
        public string? start_time { get; set; }
        public string? end_time { get; set; }
        public string? use_time_count { get; set; }
        public string? third_no { get; set; }
        public string? remark { get; set; }
    }
}
