namespace Kavro.Startup;

/// <summary>
/// What start-up hands its resource list to when it ends: the model manager on the start-up
/// scene's object, which records the shared model bundles and opens the launcher. It stands above
/// start-up, which finds it on that object as this.
/// </summary>
public interface IStartupHandOver
{
    /// <summary>Takes the current resource list and goes on to the launcher.</summary>
    void load_assets_A(List<Download_Kavro_info> list);
}
