namespace Kavro.ModelScene;

/// <summary>
/// The atlases of the active scene as the model scenes reach them: the atlases stand above them, so
/// each one the model scenes call publishes itself here when it is created, as it publishes its
/// single instance.
/// </summary>
public static class SceneAtlases
{
    // Each atlas is kept as the component it is, and seen through what the model scenes ask of it.
    private static object? s_regions;
    private static object? s_acupoints;
    private static object? s_acupuncture;
    private static object? s_landmarks;

    public static void ResetForNewProcess()
    {
        s_regions = null;
        s_acupoints = null;
        s_acupuncture = null;
        s_landmarks = null;
    }

    /// <summary>The bone-landmark view of the topic scene, while it lasts.</summary>
    public static ILandmarkView? Landmarks
    {
        get => s_landmarks is EngineObject { IsDestroyed: false } and ILandmarkView live ? live : null;
        set => s_landmarks = value;
    }

    /// <summary>The region-label atlas, while it lasts.</summary>
    public static IEntryAtlas? Regions
    {
        get => s_regions is EngineObject { IsDestroyed: false } and IEntryAtlas live ? live : null;
        set => s_regions = value;
    }

    /// <summary>The acupoint and meridian test, while it lasts.</summary>
    public static IEntryAtlas? Acupoints
    {
        get => s_acupoints is EngineObject { IsDestroyed: false } and IEntryAtlas live ? live : null;
        set => s_acupoints = value;
    }

    /// <summary>
    /// The acupuncture atlas made last while it is awake in a live scene: the one made last may have
    /// gone with its scene, or sleep under a topic of another type.
    /// </summary>
    public static IAcupunctureAtlas? Acupuncture
    {
        get => s_acupuncture is Component { IsActiveAndEnabled: true, SceneObject.IsLive: true } and IAcupunctureAtlas awake ? awake : null;
        set => s_acupuncture = value;
    }
}
