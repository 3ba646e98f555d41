namespace Kavro.Engine;

/// <summary>
/// A shader name and a bag of named properties: colours, floats, vectors and textures. The
/// software renderer reads the main colour "_Color", the main texture "_MainTex", the render queue,
/// the alpha mode and whether both faces draw; every other property is data for whoever sets and reads it.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Opaque geometry draws before this queue, translucent geometry at or after it.</summary>
    public const int TranslucentQueue = 2500;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textureTransforms = new(StringComparer.Ordinal);
    private int? _renderQueue;

    public Material(string shaderName = "Standard", string? name = null) : base(name ?? shaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>A copy with its own property bag (textures are shared, not copied).</summary>
    public Material(Material source) : base(source.Name)
    {
        ShaderName = source.ShaderName;
        AlphaMode = source.AlphaMode;
        DoubleSided = source.DoubleSided;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }

        foreach (var (k, v) in source._textureTransforms)
        {
            _textureTransforms[k] = v;
        }
    }

    public string ShaderName { get; set; }

    /// <summary>The renderer whose own copy this is; null for a shared asset.</summary>
    internal Renderer? InstanceOwner { get; set; }

    public MaterialAlphaMode AlphaMode { get; set; } = MaterialAlphaMode.Opaque;

    /// <summary>Both faces of a triangle draw; otherwise opaque geometry shows only the faces turned towards the camera.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Draw order: 2000 for opaque, 3000 for blended materials unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (AlphaMode == MaterialAlphaMode.Blend ? 3000 : 2000);
        set => _renderQueue = value;
    }

    /// <summary>Blended back to front over what is behind it.</summary>
    public bool IsTranslucent => AlphaMode == MaterialAlphaMode.Blend || RenderQueue >= TranslucentQueue;

    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour property, white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t.Alive() : null;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) => _textureTransforms[name] = (scale, GetTextureOffset(name));

    public void SetTextureOffset(string name, Vector2 offset) => _textureTransforms[name] = (GetTextureScale(name), offset);

    public IEnumerable<string> ColorPropertyNames => _colors.Keys;

    public IEnumerable<string> FloatPropertyNames => _floats.Keys;

    public IEnumerable<string> VectorPropertyNames => _vectors.Keys;

    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <summary>Takes the shader and every property of <paramref name="other"/>.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        var copy = new Material(other);
        ShaderName = copy.ShaderName;
        AlphaMode = copy.AlphaMode;
        DoubleSided = copy.DoubleSided;
        _renderQueue = copy._renderQueue;
        Replace(_colors, copy._colors);
        Replace(_floats, copy._floats);
        Replace(_vectors, copy._vectors);
        Replace(_textures, copy._textures);
        Replace(_textureTransforms, copy._textureTransforms);
    }

    private static void Replace<T>(Dictionary<string, T> target, Dictionary<string, T> source)
    {
        target.Clear();
        foreach (var (k, v) in source)
        {
            target[k] = v;
        }
    }
}
