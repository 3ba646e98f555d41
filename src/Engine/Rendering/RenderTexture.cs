namespace Kavro.Engine;

/// <summary>A texture that a camera renders into when a frame is asked for.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(width, height, name)
    {
    }

    /// <summary>The frame number of the last render into it; -1 before the first.</summary>
    public int RenderedFrame { get; internal set; } = -1;
}
