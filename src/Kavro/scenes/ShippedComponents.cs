namespace Kavro.Scenes;

/// <summary>
/// The system's component types that bundles may carry on their prefabs' objects, and the data
/// asset types bundles may carry, each under its own type name. Nothing else is ever created from a bundle. A type that templates carry gets one
/// line here; every runtime of the system and every writer of its bundles takes this list.
/// </summary>
public static class ShippedComponents
{
    public static BundleComponentTypes Create() => new BundleComponentTypes()
        .Register<Model>()
        .Register<AcuPointInfo>()
        .Register<ACUControll>()
        .Register<AcuZhen>()
        .Register<NewAcuMessage>()
        .Register<SignShow>()
        .Register<ShuxueData>()
        .Register<TextureData>()
        .Register<PlateText>()
        .Register<test>()
        .Register<MuscleData>()
        .Register<AnimationPlayer>()
        .Register<TimelinePlayer>()
        .RegisterData<BookInfo>()
        .RegisterData<LightmapScriptable>();
}
