namespace Kavro.Atlases;

/// <summary>Plate groups a topic model carries; nothing reads them.</summary>
public sealed class ShuxueData : Component
{
    public List<SceneObject> BJD = [];
}
