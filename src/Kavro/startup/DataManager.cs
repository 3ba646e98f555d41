namespace Kavro.Startup;

/// <summary>The start-up sequencer of the first scene. It lays out the static state and the persistent folders before anything else of start-up runs.</summary>
public sealed class DataManager : Component
{
    public static DataManager? instance;

    protected override void OnCreated()
    {
        instance = this;
        PublicClass.InitStaticData();
        PublicClass.InitDirFiles();
    }
}
