using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// Draws small pictures (icons) from strokes, shapes and glyphs, antialiased, into a texture. Places
/// are in a unit square with (0, 0) at the lower left and (1, 1) at the upper right; widths are in
/// the same units. The same calls paint the same pixels.
/// </summary>
public sealed class VectorPicture
{
    private readonly SKCanvas _canvas;
    private readonly int _size;

    private VectorPicture(SKCanvas canvas, int size)
    {
        _canvas = canvas;
        _size = size;
    }

    /// <summary>A square picture of <paramref name="size"/> pixels, transparent where nothing is drawn.</summary>
    public static Texture Draw(string name, int size, Action<VectorPicture> draw)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(new VectorPicture(canvas, size));
        }

        var texture = new Texture(size, size, name) { Wrap = TextureWrap.Clamp };
        texture.CopyFromPremultiplied(bitmap);
        return texture;
    }

    private Vector2 _origin;
    private float _scale = 1f;

    /// <summary>Draws into a square of the picture: its lower-left corner and its side, in the picture's units.</summary>
    public void Scaled(Vector2 origin, float side, Action<VectorPicture> draw)
    {
        var (o, s) = (_origin, _scale);
        _origin = o + origin * s;
        _scale = s * side;
        try
        {
            draw(this);
        }
        finally
        {
            (_origin, _scale) = (o, s);
        }
    }

    private SKPoint P(Vector2 p)
    {
        var q = _origin + p * _scale;
        return new(q.X * _size, (1 - q.Y) * _size);
    }

    private SKPaint Stroke(Color color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width * _scale * _size,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        Color = TextPainter.ToSk(color),
    };

    private SKPaint Fill(Color color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = TextPainter.ToSk(color) };

    /// <summary>A stroke through the points, open or closed.</summary>
    public void Line(Color color, float width, params Vector2[] points) => Polyline(color, width, false, points);

    public void Polyline(Color color, float width, bool closed, params Vector2[] points)
    {
        if (points.Length < 2)
        {
            return;
        }

        using var path = new SKPathBuilder();
        path.MoveTo(P(points[0]));
        for (var i = 1; i < points.Length; i++)
        {
            path.LineTo(P(points[i]));
        }

        if (closed)
        {
            path.Close();
        }

        using var shape = path.Detach();
        using var paint = Stroke(color, width);
        _canvas.DrawPath(shape, paint);
    }

    /// <summary>A filled polygon.</summary>
    public void Polygon(Color color, params Vector2[] points)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(P(points[0]));
        for (var i = 1; i < points.Length; i++)
        {
            path.LineTo(P(points[i]));
        }

        path.Close();
        using var shape = path.Detach();
        using var paint = Fill(color);
        _canvas.DrawPath(shape, paint);
    }

    /// <summary>A circle: outlined with a width, or filled when the width is 0.</summary>
    public void Circle(Color color, Vector2 centre, float radius, float width = 0)
    {
        using var paint = width > 0 ? Stroke(color, width) : Fill(color);
        _canvas.DrawCircle(P(centre), radius * _scale * _size, paint);
    }

    /// <summary>An arc of a circle from <paramref name="startDegrees"/> (0 to the right, counter-clockwise) through <paramref name="sweepDegrees"/>.</summary>
    public void Arc(Color color, Vector2 centre, float radius, float startDegrees, float sweepDegrees, float width)
    {
        var c = P(centre);
        var r = radius * _scale * _size;
        using var path = new SKPathBuilder();
        path.ArcTo(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), -startDegrees, -sweepDegrees, true);
        using var shape = path.Detach();
        using var paint = Stroke(color, width);
        _canvas.DrawPath(shape, paint);
    }

    /// <summary>A rectangle from its lower-left to its upper-right corner, rounded, outlined with a width or filled when it is 0.</summary>
    public void Box(Color color, Vector2 min, Vector2 max, float radius = 0, float width = 0)
    {
        var a = P(new Vector2(min.X, max.Y));
        var b = P(new Vector2(max.X, min.Y));
        using var paint = width > 0 ? Stroke(color, width) : Fill(color);
        _canvas.DrawRoundRect(new SKRect(a.X, a.Y, b.X, b.Y), radius * _scale * _size, radius * _scale * _size, paint);
    }

    /// <summary>A text centred on a point, a line high <paramref name="height"/> units, in the shipped fonts.</summary>
    public void Glyphs(Color color, Vector2 centre, float height, string text, bool bold = true)
    {
        var size = height * _scale * _size / TextLayout.LineHeight;
        var layout = TextLayout.Of(text, new TextSettings(null, size, color, bold));
        var c = P(centre);
        TextPainter.Draw(_canvas, layout, new SKRect(c.X - _size, c.Y - _size, c.X + _size, c.Y + _size), TextAnchor.MiddleCenter);
    }
}
