namespace Kavro.Atlases;

/// <summary>Textures a model carries for the module that shows it (the motion-anatomy model's muscle looks).</summary>
public sealed class TextureData : Component
{
    public Texture[] textures = [];
}
