namespace Kavro.Atlases;

/// <summary>A list of needle objects that atlas templates carry; nothing acts on it.</summary>
public sealed class AcuZhen : Component
{
    public SceneObject?[] zhen = [];
}
