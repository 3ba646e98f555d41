namespace Kavro.ModelScene;

/// <summary>What a step across a camera's view amounts to in the world, at a depth in front of the camera.</summary>
public static class ViewDepth
{
    private const float Deg2Rad = MathF.PI / 180;

    /// <summary>
    /// The world length one unit spans at <paramref name="depth"/>, for a view <paramref name="unitsHigh"/>
    /// units high (pixels, or a canvas's units) seen through a vertical field of view in degrees.
    /// </summary>
    public static float WorldPerUnit(float fieldOfView, float depth, float unitsHigh) =>
        2 * MathF.Tan(fieldOfView * 0.5f * Deg2Rad) * depth / unitsHigh;
}
