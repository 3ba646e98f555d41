namespace Kavro.Engine;

/// <summary>
/// What one renderer hands a camera pass: its vertices in world space (a mesh's cached copy or a
/// line's strip), and where the pass put their screen-space forms. Pooled by the pass.
/// </summary>
internal sealed class DrawInstance
{
    public WorldVertices? World;
    public Mesh? Mesh;
    public Matrix4x4 ToWorld;
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uv = [];

    /// <summary>The second texture coordinates, given only when a sub-mesh reads a mask through them.</summary>
    public Vector2[] Uv2 = [];
    public Color[] Colors = [];
    public int VertexCount;
    public int LayerBit;

    /// <summary>Whether some sub-mesh is drawn lit, and whether some is drawn unlit.</summary>
    public bool NeedsLit;
    public bool NeedsUnlit;

    /// <summary>First screen vertex of the lit and the unlit form in the pass's buffer; -1 when no sub-mesh needs that form.</summary>
    public int LitBase;
    public int UnlitBase;

    // A line's strip, rebuilt each pass in buffers that stay with the pooled instance.
    public Vector3[] LinePositions = [];
    public Color[] LineColors = [];
    public int[] LineTriangles = [];

    // A scene text's quad keeps its corners in the line buffers and its picture's coordinates here.
    public Vector2[] TextUv = [];

    public void Release()
    {
        World = null;
        Mesh = null;
        Positions = [];
        Normals = [];
        Uv = [];
        Uv2 = [];
        Colors = [];
    }
}

/// <summary>One sub-mesh with its material, ready to be drawn: everything the rasterizer reads per triangle and per pixel.</summary>
internal sealed class DrawItem
{
    public DrawInstance Instance = null!;
    public int[] Triangles = [];
    public int TriangleCount;
    public bool Lit;
    public int Queue;
    public float SortDepth;
    public int Order;
    public int SubMesh;
    public bool Translucent;
    public bool CullBack;

    /// <summary>The world matrix turns the mesh inside out (an odd number of negative scales), so front faces wind the other way.</summary>
    public bool Mirrored;

    public Vector4 Tint;
    public byte[]? TexturePixels;

    /// <summary>The texture, when it is sampled from the level its drawing shrinks it to (<see cref="Texture.Mipmaps"/>).</summary>
    public Texture? LevelledTexture;
    public int TextureWidth;
    public int TextureHeight;
    public bool ClampTexture;
    public Vector2 UvScale;
    public Vector2 UvOffset;
    public bool AlphaMask;

    // The label shader: its mask, the texel values of the chosen and response areas, and the tint.
    public byte[]? LabelMaskPixels;
    public int LabelMaskWidth;
    public int LabelMaskHeight;
    public uint LabelChoose;
    public uint LabelResponse;
    public Vector4? LabelTint;

    /// <summary>Back-to-front order of a translucent item's triangles: far depth first, triangle index in the low half.</summary>
    public ulong[] TriangleOrder = [];

    public int VertexBase => Lit ? Instance.LitBase : Instance.UnlitBase;

    public void Release()
    {
        Triangles = [];
        TexturePixels = null;
        LevelledTexture = null;
        LabelMaskPixels = null;
    }

    /// <summary>The triangle drawn at position <paramref name="k"/> of this item's turn.</summary>
    public int TriangleAt(int k) => Translucent ? (int)(uint)TriangleOrder[k] : k;

    public void SetMaterial(Material? material)
    {
        var tint = material?.Color ?? Color.White;
        Tint = new Vector4(tint.R, tint.G, tint.B, tint.A);
        var texture = material?.MainTexture;
        TexturePixels = texture is { Width: > 0, Height: > 0 } ? texture.Pixels : null;
        TextureWidth = texture?.Width ?? 0;
        TextureHeight = texture?.Height ?? 0;
        LevelledTexture = TexturePixels is not null && texture is { Mipmaps: true } ? texture : null;
        ClampTexture = texture?.Wrap == TextureWrap.Clamp;
        UvScale = material?.GetTextureScale(Material.MainTextureProperty) ?? Vector2.One;
        UvOffset = material?.GetTextureOffset(Material.MainTextureProperty) ?? Vector2.Zero;
        AlphaMask = material?.AlphaMode == MaterialAlphaMode.Mask;
        Translucent = material is { IsTranslucent: true };
        CullBack = !Translucent && material?.DoubleSided != true;
        Lit = material is null || !material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        Queue = material?.RenderQueue ?? 2000;
        SetLabel(material);
    }

    private void SetLabel(Material? material)
    {
        LabelMaskPixels = null;
        if (material?.ShaderName != LabelShader.Name || material.GetTexture(LabelShader.MaskTexture) is not { Width: > 0, Height: > 0 } mask)
        {
            return;
        }

        LabelChoose = LabelShader.AreaKey(material, LabelShader.ChooseColor);
        LabelResponse = LabelShader.AreaKey(material, LabelShader.ResponseColor);
        if (LabelChoose == LabelShader.NoArea && LabelResponse == LabelShader.NoArea)
        {
            return;
        }

        LabelMaskPixels = mask.Pixels;
        LabelMaskWidth = mask.Width;
        LabelMaskHeight = mask.Height;
        var selected = material.GetColor(LabelShader.SelectedColor);
        LabelTint = material.HasProperty(LabelShader.SelectedColor) && selected != LabelShader.None
            ? new Vector4(selected.R, selected.G, selected.B, 1f)
            : null;
    }
}
