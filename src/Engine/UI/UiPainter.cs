/*
 * Walks the root canvases that belong to the requested camera, parents before children, and paints
 * the enabled graphics it meets. Draw brings the layout up to date, Visit carries group opacity
 * and mask clips down the tree, and DrawGraphic sets up the coordinate space and picks the image,
 * texture or text routine. Interface rectangles and texture rows count y upwards while Skia counts
 * it downwards, hence the repeated flipping. Matrices are set outright, not multiplied in, so a
 * transform already on the canvas does not carry into the graphics.
 */
using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// Draws the screen-space canvases of a runtime onto a Skia canvas of the screen's size (top row
/// first): images (colour, sprite, fill), raw images and texts, in drawing order, with canvas-group
/// opacity and rectangle masks. Texts are drawn with the shipped fonts as layout measured them.
/// </summary>
public static class UiPainter
{

    /// <summary>Draws the overlay canvases.</summary>
    public static void Draw(Runtime runtime, SKCanvas canvas, int width, int height) => Draw(runtime, null, canvas, width, height);

    /// <summary>Draws the canvases of <paramref name="camera"/> (none: the overlays), a camera's clipped to its viewport.</summary>
    public static void Draw(Runtime runtime, Camera? camera, SKCanvas canvas, int width, int height)
    {
        var registry = UiRegistry.Of(runtime);
        // Rectangles are read during the walk, so pending layout has to be settled before it
        // starts.
        registry.UpdateLayout();
        var saved = canvas.Save();
        if (camera is not null)
        {
            var r = camera.PixelRect;
            // PixelRect counts y from the bottom: with height 1080, a viewport from y 0 to 540
            // clips to Skia rows 540 to 1080.
            canvas.ClipRect(new SKRect(r.X, height - r.YMax, r.XMax, height - r.Y));
        }

        foreach (var root in registry.RootCanvasesInDrawOrder())
        {
            if (UiRegistry.DrawnBy(root, camera))
            {
                Visit(root.Transform, canvas, height, 1f);
            }
        }

        canvas.RestoreToCount(saved);
    }

    private static void Visit(Transform t, SKCanvas canvas, int height, float groupAlpha)
    {
        var obj = t.SceneObject;
        // An inactive object hides its whole subtree, since its children are not visited.
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var g in obj.GetComponents<CanvasGroup>())
        {
            if (g.Enabled)
            {
                // Opacities multiply down the tree: 0.5 inside 0.5 gives 0.25, while a group that
                // ignores its parents restarts at its own 0.5. The parameter is passed by value,
                // so siblings are unaffected.
                groupAlpha = g.IgnoreParentGroups ? g.Alpha : groupAlpha * g.Alpha;
            }
        }

        var rt = obj.GetComponent<RectTransform>();
        var saved = canvas.Save();
        if (rt is not null && obj.GetComponent<RectMask>() is { Enabled: true })
        {
            // Skia keeps a clip in canvas coordinates once applied, so it outlives this matrix and
            // covers the object's own graphics and its descendants until the restore at the end.
            canvas.SetMatrix(MatrixOf(rt, height));
            var r = rt.Rect;
            canvas.ClipRect(new SKRect(r.X, r.Y, r.XMax, r.YMax));
            canvas.ResetMatrix();
        }

        if (rt is not null)
        {
            foreach (var c in obj.Components)
            {
                if (c is Graphic { IsActiveAndEnabled: true } graphic)
                {
                    DrawGraphic(graphic, rt, canvas, height, groupAlpha);
                }
            }
        }

        foreach (var child in t.Children)
        {
            Visit(child, canvas, height, groupAlpha);
        }

        canvas.RestoreToCount(saved);
    }

    /// <summary>Maps the rectangle's own space (y up) to the Skia canvas (y down).</summary>
    private static SKMatrix MatrixOf(RectTransform rt, int height)
    {
        rt.SyncChain();
        var m = rt.Transform.LocalToWorld;
        // World y is subtracted from the height to turn it downwards. Unrotated and unscaled, with
        // M42 = 100 and height 1080, local y 20 lands at 1080 - 120 = 960.
        return new SKMatrix(m.M11, m.M21, m.M41, -m.M12, -m.M22, height - m.M42, 0, 0, 1);
    }

    private static void DrawGraphic(Graphic graphic, RectTransform rt, SKCanvas canvas, int height, float groupAlpha)
    {
        var alpha = graphic.Color.A * groupAlpha;
        if (alpha <= 0f)
        {
            return;
        }

        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var save = canvas.Save();
        canvas.SetMatrix(MatrixOf(rt, height));
        // Within the rectangle, flip once more so pictures and letters stand upright.
        canvas.Translate(0, r.Y + r.YMax);
        // With the translation this sends y to r.Y + r.YMax - y, turning the rectangle over onto
        // itself: for -10 to 30, y 30 becomes -10. In an unrotated rectangle box.Top is now the
        // upper edge on screen.
        canvas.Scale(1, -1);
        var box = new SKRect(r.X, r.Y, r.XMax, r.YMax);
        var color = graphic.Color with { A = alpha };
        switch (graphic)
        {
            case Image image:
                DrawImage(image, box, canvas, color);
                break;
            case RawImage raw:
                DrawTexture(raw.Texture, new Rect(0, 0, raw.Texture?.Width ?? 0, raw.Texture?.Height ?? 0), box, canvas, color);
                break;
            case Text text:
                // Text receives only the group opacity, not the combined colour the other two
                // cases use.
                DrawText(text, box, canvas, groupAlpha);
                break;
        }

        canvas.RestoreToCount(save);
    }

    private static void DrawImage(Image image, SKRect box, SKCanvas canvas, Color color)
    {
        // A full amount needs no clip, which also keeps the radial sweep in FillPath below 360
        // degrees.
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            if (image.FillAmount <= 0f)
            {
                return;
            }

            using var clip = FillPath(image, box);
            // This clip stays on the canvas for the drawing below and is removed by DrawGraphic's
            // restore.
            canvas.ClipPath(clip);
        }

        if (image.Sprite is { } sprite)
        {
            DrawTexture(sprite.Texture, sprite.Rect, image.PreserveAspect ? Fitted(box, sprite.Rect.Size) : box, canvas, color);
            return;
        }

        using var paint = new SKPaint { Color = ToSk(color), IsAntialias = false };
        canvas.DrawRect(box, paint);
    }

    /// <summary>The largest box of the picture's shape that fits inside <paramref name="box"/>, at its middle.</summary>
    private static SKRect Fitted(SKRect box, Vector2 picture)
    {
        if (picture.X <= 0 || picture.Y <= 0)
        {
            return box;
        }

        // The smaller ratio wins so neither side overflows: a 100 by 50 picture in a 200 by 200
        // box scales by 2, not 4, and gets 50 free above and below.
        var scale = MathF.Min(box.Width / picture.X, box.Height / picture.Y);
        var (w, h) = (picture.X * scale, picture.Y * scale);
        return SKRect.Create(box.MidX - (w / 2), box.MidY - (h / 2), w, h);
    }

    /// <summary>The part of the box a filled image shows (top-down coordinates of the flipped box).</summary>
    private static SKPath FillPath(Image image, SKRect box)
    {
        var amount = image.FillAmount;
        using var path = new SKPathBuilder();
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                var w = box.Width * amount;
                path.AddRect(image.FillOrigin == 1 ? new SKRect(box.Right - w, box.Top, box.Right, box.Bottom) : new SKRect(box.Left, box.Top, box.Left + w, box.Bottom));
                break;
            case FillMethod.Vertical:
                var h = box.Height * amount;
                // Origin 0 is the bottom, which is the bottom of the box on screen too.
                path.AddRect(image.FillOrigin == 1 ? new SKRect(box.Left, box.Top, box.Right, box.Top + h) : new SKRect(box.Left, box.Bottom - h, box.Right, box.Bottom));
                break;
            default:
                // The amount is a share of the arc the method covers: 0.5 of Radial90 sweeps 45
                // degrees, 0.5 of Radial180 sweeps 90.
                var sweep = 360f * amount * (image.FillMethod == FillMethod.Radial180 ? 0.5f : image.FillMethod == FillMethod.Radial90 ? 0.25f : 1f);
                // Skia measures angles clockwise from the right, so origin 0 starts at the top, 1
                // at the right, 2 at the bottom and 3 at the left.
                var start = -90f + image.FillOrigin * 90f;
                // The arc has to lie outside the box so that only the wedge's straight edges cut
                // the picture. A corner is at most about 0.71 of the longer side from the centre,
                // well within 1.5.
                var big = Math.Max(box.Width, box.Height) * 1.5f;
                var c = new SKPoint(box.MidX, box.MidY);
                path.MoveTo(c);
                // Without a forced move, Skia joins the centre to the arc's start with a line, and
                // Close adds the other edge of the wedge.
                path.ArcTo(new SKRect(c.X - big, c.Y - big, c.X + big, c.Y + big), start, image.FillClockwise ? sweep : -sweep, false);
                path.Close();
                break;
        }

        // The caller owns the detached path and disposes it.
        return path.Detach();
    }

    private static void DrawTexture(Texture? texture, Rect region, SKRect box, SKCanvas canvas, Color color)
    {
        if (texture is null || texture.Width == 0 || texture.Height == 0)
        {
            return;
        }

        using var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var target = bitmap.GetPixelSpan();
        var row = texture.Width * 4;
        for (var y = 0; y < texture.Height; y++)
        {
            // Texture rows run bottom to top and bitmap rows top to bottom, so in a texture 4
            // high, row 0 is copied to row 3. Pixels must hold 4 bytes for each pixel or the slice
            // throws.
            texture.Pixels.AsSpan(y * row, row).CopyTo(target.Slice((texture.Height - 1 - y) * row, row));
        }

        bitmap.NotifyPixelsChanged();
        // The region is flipped to match the reversed rows: in a texture 64 high, y 0 to 16
        // becomes 48 to 64.
        var source = new SKRect(region.X, texture.Height - region.YMax, region.XMax, texture.Height - region.Y);
        // Modulate multiplies the picture by the colour, so white leaves it unchanged and the
        // colour's alpha brings in the group opacity.
        using var filter = SKColorFilter.CreateBlendMode(ToSk(color), SKBlendMode.Modulate);
        using var paint = new SKPaint { ColorFilter = filter };
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, source, box, new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    private static void DrawText(Text text, SKRect box, SKCanvas canvas, float groupAlpha)
    {
        if (text.Content.Length == 0)
        {
            return;
        }

        if (text.ScrollsToEnd)
        {
            // Only such texts are cut to their box here, and the clip ends with DrawGraphic's
            // restore.
            canvas.ClipRect(box);
        }

        TextPainter.Draw(canvas, text.Layout, box, text.DrawnAlignment, groupAlpha);
    }

    /// <summary>
    /// Channels are scaled from 0..1. Clamping before the byte cast keeps an overbright 1.2, which
    /// gives 306, at 255 instead of letting it wrap to 50.
    /// </summary>
    private static SKColor ToSk(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
