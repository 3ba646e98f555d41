using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// Text placed in the 3D scene (labels, name plates), drawn with the shipped fonts in the plane of
/// its object (x to the right, y up) where the scene places and turns it, behind what is nearer
/// than it. Its em is <see cref="CharacterSize"/> × <see cref="FontSize"/> / 100 units of the
/// object's space (a font size of 0 counts as 10). Like a sign written on both faces, it reads the
/// right way round from either side.
/// </summary>
public sealed class SceneText : Component
{
    /// <summary>Font sizes of the pictures kept for drawing, in screen pixels per em: the nearest above the text's size on screen is drawn.</summary>
    private static readonly int[] s_rasterSizes = [6, 8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200, 256];

    private (string Text, Color Color, int Size, bool Centered)? _rasterKey;
    private Material? _material;
    private Texture? _texture;
    private TextLayout? _layout;
    private (string Text, int FontSize) _layoutKey;

    public string Text
    {
        get;
        set => field = value ?? string.Empty;
    } = string.Empty;

    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public TextPivot Pivot { get; set; } = TextPivot.TopLeft;

    /// <summary>Lines of the text centred (true) or from the left edge of its box.</summary>
    public bool Centered { get; set; } = true;

    /// <summary>One em in the object's own units.</summary>
    public float Em => CharacterSize * (FontSize > 0 ? FontSize : 10) / 100f;

    internal int LayerBit => Layers.Bit(SceneObject.Layer);

    /// <summary>The text laid out at a size of one em: its box is <see cref="TextLayout.Width"/> by <see cref="TextLayout.Height"/> ems.</summary>
    internal TextLayout UnitLayout
    {
        get
        {
            if (_layout is null || !ReferenceEquals(_layoutKey.Text, Text) || _layoutKey.FontSize != FontSize)
            {
                _layout ??= new TextLayout();
                _layout.Build(Text, new TextSettings(null, 1f, Color.White));
                _layoutKey = (Text, FontSize);
            }

            return _layout;
        }
    }

    /// <summary>The text's box in its object's plane: its lower-left corner and its size, placed by the pivot.</summary>
    internal (Vector2 Min, Vector2 Size) LocalBox()
    {
        var layout = UnitLayout;
        var size = new Vector2(layout.Width, layout.Height) * Em;
        var p = (int)Pivot;
        var fx = (p % 3) * 0.5f;
        var fy = 1f - ((p / 3) * 0.5f);
        return (new Vector2(-fx * size.X, -fy * size.Y), size);
    }

    /// <summary>
    /// The material that draws the text's picture at about <paramref name="pixelsPerEm"/> screen
    /// pixels per em (<paramref name="drawnSize"/> is the size it was drawn at: the picture's
    /// pixels per em); made again only when the text, its colour or the size bucket changes. The
    /// picture's middle is the middle of the text's box.
    /// </summary>
    internal Material? MaterialFor(float pixelsPerEm, out int drawnSize)
    {
        var size = s_rasterSizes[^1];
        foreach (var s in s_rasterSizes)
        {
            if (s >= pixelsPerEm)
            {
                size = s;
                break;
            }
        }

        drawnSize = size;
        var key = (Text, Color, size, Centered);
        if (_rasterKey == key && _material is not null)
        {
            return _material;
        }

        var layout = TextLayout.Of(Text, new TextSettings(null, size, Color));
        var width = (int)MathF.Ceiling(layout.Width) + 2;
        var height = (int)MathF.Ceiling(layout.Height) + 2;
        if (layout.Width <= 0 || width > 8192 || height > 8192)
        {
            return null;
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            TextPainter.Draw(canvas, layout, new SKRect(1, 1, width - 1, height - 1), Centered ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft);
        }

        _texture ??= new Texture(width, height, "SceneText") { Wrap = TextureWrap.Clamp };
        _texture.Resize(width, height);
        _texture.CopyFromPremultiplied(bitmap);

        _material ??= new Material("Unlit/Transparent", "SceneText") { AlphaMode = MaterialAlphaMode.Blend, DoubleSided = true };
        _material.MainTexture = _texture;
        _rasterKey = key;
        return _material;
    }

    internal override void JoinLive(Runtime runtime) => runtime.Live.Of<SceneText>().Add(this);

    internal override void LeaveLive(Runtime runtime) => runtime.Live.Of<SceneText>().Remove(this);

    protected override void OnCloned(Component original)
    {
        _rasterKey = null;
        _material = null;
        _texture = null;
        _layout = null;
    }
}
