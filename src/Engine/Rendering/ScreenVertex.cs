namespace Kavro.Engine;

/// <summary>
/// A vertex as the rasterizer reads it: camera-space position, its place on the image in pixels
/// and in fixed point (1/256 pixel, which makes edge tests exact), the perspective weight 1/z,
/// and the lit colour and both texture coordinate sets.
/// </summary>
internal struct ScreenVertex
{
    public const int SubpixelBits = 8;
    public const float SubpixelScale = 1 << SubpixelBits;

    /// <summary>Pixels from the image's origin beyond which a vertex is clipped before rasterizing, so fixed-point products stay within 64 bits.</summary>
    public const float GuardBand = 1 << 20;

    /// <summary>Set when the vertex has no usable fixed-point place: behind the near plane, beyond the guard band, or not a number.</summary>
    public const int NeedsClipping = 1;

    public Vector3 View;
    public float X;
    public float Y;

    /// <summary>1/z for a perspective camera, 1 for an orthographic one.</summary>
    public float W;
    public int FX;
    public int FY;
    public int Flags;
    public Vector4 Color;
    public Vector2 Uv;

    /// <summary>The second texture coordinates; zero unless a draw of the vertex reads a mask through them.</summary>
    public Vector2 Uv2;

    /// <summary>Sets the fixed-point place from the pixel place, or marks the vertex for clipping when it cannot have one.</summary>
    public void Snap()
    {
        if (MathF.Abs(X) < GuardBand && MathF.Abs(Y) < GuardBand)
        {
            FX = (int)MathF.Round(X * SubpixelScale);
            FY = (int)MathF.Round(Y * SubpixelScale);
            Flags = 0;
        }
        else
        {
            Flags = NeedsClipping;
        }
    }
}
