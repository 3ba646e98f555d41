namespace Kavro.Engine;

/// <summary>
/// A stored data asset: a record of public fields and properties that a bundle carries as JSON
/// and hands out as its own type (a catalogue, lightmap settings). A bundle makes only the types
/// its runtime was given (<see cref="BundleComponentTypes.RegisterData{T}"/>); the asset's name is
/// the one the bundle lists, whatever the JSON says.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base(string.Empty)
    {
    }
}
