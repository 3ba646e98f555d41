namespace Kavro.Startup;

/// <summary>
/// The build switches of start-up, both on in this system: <see cref="isFetchDb"/> lets start-up ask
/// the API server for fresh tables, <see cref="isDownloadModel"/> lets it download the resources
/// that changed. A build that ships its data whole turns them off and starts on what it carries.
/// </summary>
public static class MainConfig
{
    public static bool isFetchDb;

    public static bool isDownloadModel;

    public static void ResetForNewProcess()
    {
        isFetchDb = true;
        isDownloadModel = true;
    }
}
