namespace Kavro.Engine;

/// <summary>A light of the scene; the software renderer uses it for diffuse lighting.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get; set; } = 10f;

    public float SpotAngle { get; set; } = 30f;

    /// <summary>Layers lit by it.</summary>
    public int CullingMask { get; set; } = -1;

    internal override void JoinLive(Runtime runtime) => runtime.Live.Of<Light>().Add(this);

    internal override void LeaveLive(Runtime runtime) => runtime.Live.Of<Light>().Remove(this);
}
