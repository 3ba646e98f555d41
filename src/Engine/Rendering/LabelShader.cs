namespace Kavro.Engine;

/// <summary>
/// The label shader of the atlas modes: the main texture, read through the first texture
/// coordinates, with the areas of a mask texture (read through the second ones) whose colour is
/// the chosen colour or the response colour tinted, so that what is chosen stands out. The tint is
/// the selected colour when one is set, else the area's own mask colour. Magenta in a colour slot
/// means nothing there; a slot never set chooses nothing.
/// </summary>
public static class LabelShader
{
    public const string Name = "MyShader/SignSelect";
    public const string MaskTexture = "_MaskTex";
    public const string NormalMap = "_NormalMap";
    public const string ChooseColor = "_ChooseColor";
    public const string ResponseColor = "_ResponseColor";
    public const string SelectedColor = "_SelectedColor";

    /// <summary>The value of a colour slot that chooses nothing.</summary>
    public static readonly Color None = new(1f, 0f, 1f, 1f);

    /// <summary>How far a chosen area turns from the main texture towards its tint.</summary>
    public const float TintStrength = 0.65f;

    /// <summary>No mask colour matches this key.</summary>
    internal const uint NoArea = uint.MaxValue;

    /// <summary>
    /// The mask texel value a slot chooses, red in the low byte: none for an unset slot, magenta,
    /// or a colour that no 8-bit texel equals (colours are equal when their components differ by
    /// less than the engine's colour tolerance, which for 8-bit texels means the same bytes).
    /// </summary>
    internal static uint AreaKey(Material material, string slot)
    {
        if (!material.HasProperty(slot))
        {
            return NoArea;
        }

        var c = material.GetColor(slot);
        if (c.R == None.R && c.G == None.G && c.B == None.B)
        {
            return NoArea;
        }

        uint key = 0;
        ReadOnlySpan<float> channels = [c.R, c.G, c.B];
        for (var i = 0; i < channels.Length; i++)
        {
            var scaled = channels[i] * 255f;
            var level = MathF.Round(scaled);
            if (MathF.Abs(scaled - level) > 1e-3f || level is < 0 or > 255)
            {
                return NoArea;
            }

            key |= (uint)level << (8 * i);
        }

        return key;
    }
}
