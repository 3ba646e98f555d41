namespace Kavro.Engine;

/// <summary>Clipping a triangle that has no fixed-point place, and drawing one triangle's pixels within one tile.</summary>
internal sealed partial class TileRasterizer
{
    /// <summary>Enough corners for a triangle cut by the near plane (four) and then by the four sides of the guard band.</summary>
    private const int MaxClippedCorners = 8;

    /// <summary>Where the guard-band cut puts its sides: well inside the band, so that every cut corner snaps.</summary>
    private const float GuardCut = ScreenVertex.GuardBand / 2;

    /// <summary>
    /// A triangle reaching behind the near plane or far past the image: cut in camera space at the
    /// near plane, then on the image at the guard band (attributes follow 1/z there, which keeps
    /// them perspective-correct), and filed as a fan of the chunk's own corners.
    /// </summary>
    private void Clip(Chunk chunk, int draw, DrawItem item, ScreenVertex a, ScreenVertex b, ScreenVertex c)
    {
        if (!IsFinite(a.View) || !IsFinite(b.View) || !IsFinite(c.View))
        {
            return;
        }

        Span<ScreenVertex> polygon = stackalloc ScreenVertex[MaxClippedCorners];
        Span<ScreenVertex> scratch = stackalloc ScreenVertex[MaxClippedCorners];
        var count = ClipNear(a, b, c, polygon);
        var beyondGuard = false;
        for (var i = 0; i < count; i++)
        {
            ref var v = ref polygon[i];
            var p = _pass.Project(v.View);
            v.X = p.X;
            v.Y = p.Y;
            v.W = _pass.Orthographic ? 1f : 1f / v.View.Z;
            beyondGuard |= !(MathF.Abs(v.X) < GuardCut && MathF.Abs(v.Y) < GuardCut);
        }

        if (beyondGuard)
        {
            count = ClipOnImage(polygon, count, scratch, vertical: true, -1);
            count = ClipOnImage(scratch, count, polygon, vertical: true, 1);
            count = ClipOnImage(polygon, count, scratch, vertical: false, -1);
            count = ClipOnImage(scratch, count, polygon, vertical: false, 1);
        }

        if (count < 3)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            polygon[i].Snap();
            if (polygon[i].Flags != 0)
            {
                return;
            }
        }

        var first = chunk.ReserveClipped(count);
        polygon[..count].CopyTo(chunk.Clipped.AsSpan(first));
        var corners = chunk.Clipped;
        for (var k = 1; k + 1 < count; k++)
        {
            Bin(chunk, draw, item, ~first, ~(first + k), ~(first + k + 1), corners[first], corners[first + k], corners[first + k + 1]);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int ClipNear(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c, Span<ScreenVertex> output)
    {
        var near = _pass.Near;
        var count = 0;
        for (var i = 0; i < 3; i++)
        {
            var from = i == 0 ? a : i == 1 ? b : c;
            var to = i == 0 ? b : i == 1 ? c : a;
            var fromIn = from.View.Z >= near;
            if (fromIn)
            {
                output[count++] = from;
            }

            if (fromIn != to.View.Z >= near)
            {
                var f = (near - from.View.Z) / (to.View.Z - from.View.Z);
                output[count++] = new ScreenVertex
                {
                    View = Vector3.Lerp(from.View, to.View, f),
                    Color = Vector4.Lerp(from.Color, to.Color, f),
                    Uv = Vector2.Lerp(from.Uv, to.Uv, f),
                    Uv2 = Vector2.Lerp(from.Uv2, to.Uv2, f),
                };
            }
        }

        return count;
    }

    /// <summary>Keeps the part of a polygon on the image side of one guard-band side (x or y against ±GuardCut).</summary>
    private int ClipOnImage(Span<ScreenVertex> input, int count, Span<ScreenVertex> output, bool vertical, float sign)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref var from = ref input[i];
            ref var to = ref input[(i + 1) % count];
            var sFrom = sign * (vertical ? from.X : from.Y);
            var sTo = sign * (vertical ? to.X : to.Y);
            var fromIn = sFrom <= GuardCut;
            if (fromIn)
            {
                output[kept++] = from;
            }

            if (fromIn != sTo <= GuardCut)
            {
                var f = (GuardCut - sFrom) / (sTo - sFrom);
                var w = from.W + (to.W - from.W) * f;
                var z = _pass.Orthographic ? from.View.Z + (to.View.Z - from.View.Z) * f : 1f / w;
                output[kept++] = new ScreenVertex
                {
                    View = new Vector3(0, 0, z),
                    X = from.X + (to.X - from.X) * f,
                    Y = from.Y + (to.Y - from.Y) * f,
                    W = w,
                    Color = Vector4.Lerp(from.Color * from.W, to.Color * to.W, f) / w,
                    Uv = Vector2.Lerp(from.Uv * from.W, to.Uv * to.W, f) / w,
                    Uv2 = Vector2.Lerp(from.Uv2 * from.W, to.Uv2 * to.W, f) / w,
                };
            }
        }

        return kept;
    }

    /// <summary>
    /// The pixels of one triangle within one tile's rectangle (inclusive bounds). Edge functions are
    /// exact in fixed point, set up once and stepped by addition; a pixel on an edge belongs to
    /// one of the two triangles sharing it.
    /// </summary>
    private void Raster(DrawItem item, in ScreenVertex va, in ScreenVertex vb, in ScreenVertex vc, int rectX0, int rectY0, int rectX1, int rectY1)
    {
        ref readonly var a = ref va;
        ref readonly var b = ref vb;
        ref readonly var c = ref vc;
        var area = Area(a, b, c);
        if (area < 0)
        {
            ref readonly var swap = ref b;
            b = ref c;
            c = ref swap;
            area = -area;
        }

        const int half = 1 << (ScreenVertex.SubpixelBits - 1);
        var minX = Math.Max(rectX0, CeilingOfPixel(Math.Min(a.FX, Math.Min(b.FX, c.FX)) - half));
        var maxX = Math.Min(rectX1, (Math.Max(a.FX, Math.Max(b.FX, c.FX)) - half) >> ScreenVertex.SubpixelBits);
        var minY = Math.Max(rectY0, CeilingOfPixel(Math.Min(a.FY, Math.Min(b.FY, c.FY)) - half));
        var maxY = Math.Min(rectY1, (Math.Max(a.FY, Math.Max(b.FY, c.FY)) - half) >> ScreenVertex.SubpixelBits);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        long ax = a.FX, ay = a.FY, bx = b.FX, by = b.FY, cx = c.FX, cy = c.FY;
        // Edge b→c weighs corner a, c→a weighs b, a→b weighs c.
        long dx12 = cx - bx, dy12 = cy - by, dx20 = ax - cx, dy20 = ay - cy, dx01 = bx - ax, dy01 = by - ay;
        var px = ((long)minX << ScreenVertex.SubpixelBits) + half;
        var py = ((long)minY << ScreenVertex.SubpixelBits) + half;
        var e12Row = dx12 * (py - by) - dy12 * (px - bx);
        var e20Row = dx20 * (py - cy) - dy20 * (px - cx);
        var e01Row = dx01 * (py - ay) - dy01 * (px - ax);
        long stepX12 = -dy12 << ScreenVertex.SubpixelBits, stepY12 = dx12 << ScreenVertex.SubpixelBits;
        long stepX20 = -dy20 << ScreenVertex.SubpixelBits, stepY20 = dx20 << ScreenVertex.SubpixelBits;
        long stepX01 = -dy01 << ScreenVertex.SubpixelBits, stepY01 = dx01 << ScreenVertex.SubpixelBits;
        // A pixel exactly on an edge is drawn only by the triangle that owns the edge (left and bottom ones).
        long bias12 = Owns(dx12, dy12) ? 0 : 1, bias20 = Owns(dx20, dy20) ? 0 : 1, bias01 = Owns(dx01, dy01) ? 0 : 1;

        var ortho = _pass.Orthographic;
        var depth = _pass.Depth;
        var color = _pass.Color;
        var width = _pass.Width;
        var invArea = 1f / area;
        // Perspective-correct attributes: interpolate attribute / z and 1 / z.
        float w0 = a.W, w1 = b.W, w2 = c.W;
        var c0 = a.Color * w0;
        var c1 = b.Color * w1;
        var c2 = c.Color * w2;
        var uv0 = a.Uv * w0;
        var uv1 = b.Uv * w1;
        var uv2 = c.Uv * w2;
        // The depth key, smaller is nearer: z for an orthographic camera, -1/z for a perspective
        // one. Both are planes on the image, so they step by addition like the edges; the first
        // pixel of each row is worked out afresh, so rounding never carries past a row.
        double k0 = ortho ? a.View.Z : -w0, k1 = ortho ? b.View.Z : -w1, k2 = ortho ? c.View.Z : -w2;
        var invAreaD = 1.0 / area;
        var keyStepX = (float)((k0 * stepX12 + k1 * stepX20 + k2 * stepX01) * invAreaD);
        var keyStepY = (k0 * stepY12 + k1 * stepY20 + k2 * stepY01) * invAreaD;
        var keyRow = (k0 * e12Row + k1 * e20Row + k2 * e01Row) * invAreaD;
        // Nearer than the near plane: z below it, or -1/z below -1/near.
        var nearKey = ortho ? _pass.Near : -1f / _pass.Near;
        var tint = item.Tint;
        var texPixels = item.TexturePixels;
        int texW = item.TextureWidth, texH = item.TextureHeight;
        var clampTex = item.ClampTexture;
        var uvScale = item.UvScale;
        var uvOffset = item.UvOffset;
        if (item.LevelledTexture is { } levelled)
        {
            (texPixels, texW, texH) = levelled.Level(LevelOf(a.Uv, b.Uv, c.Uv, uvScale, texW, texH, area));
        }

        var mask = item.AlphaMask;
        var blend = item.Translucent;
        var label = item.LabelMaskPixels;
        var labelUv0 = a.Uv2 * w0;
        var labelUv1 = b.Uv2 * w1;
        var labelUv2 = c.Uv2 * w2;

        for (var y = minY; y <= maxY; y++, e12Row += stepY12, e20Row += stepY20, e01Row += stepY01, keyRow += keyStepY)
        {
            long e12 = e12Row, e20 = e20Row, e01 = e01Row;
            var key = (float)keyRow;
            var index = y * width + minX;
            var entered = false;
            for (var x = minX; x <= maxX; x++, index++, e12 += stepX12, e20 += stepX20, e01 += stepX01, key += keyStepX)
            {
                if (((e12 - bias12) | (e20 - bias20) | (e01 - bias01)) < 0)
                {
                    // A triangle is convex: once a row has left it, the rest of the row is outside.
                    if (entered)
                    {
                        break;
                    }

                    continue;
                }

                entered = true;
                if (key >= depth[index] || key < nearKey)
                {
                    continue;
                }

                var b0 = e12 * invArea;
                var b1 = e20 * invArea;
                var b2 = e01 * invArea;
                var inv = 1f / (b0 * w0 + b1 * w1 + b2 * w2);
                var rgba = (c0 * b0 + c1 * b1 + c2 * b2) * inv * tint;
                if (texPixels is not null)
                {
                    var uv = (uv0 * b0 + uv1 * b1 + uv2 * b2) * inv * uvScale + uvOffset;
                    int tx, ty;
                    if (clampTex)
                    {
                        tx = Math.Clamp((int)(uv.X * texW), 0, texW - 1);
                        ty = Math.Clamp((int)(uv.Y * texH), 0, texH - 1);
                    }
                    else
                    {
                        tx = (int)((uv.X - MathF.Floor(uv.X)) * texW) % texW;
                        ty = (int)((uv.Y - MathF.Floor(uv.Y)) * texH) % texH;
                    }

                    var ti = (ty * texW + tx) * 4;
                    rgba *= new Vector4(texPixels[ti], texPixels[ti + 1], texPixels[ti + 2], texPixels[ti + 3]) * (1f / 255f);
                }

                if (label is not null)
                {
                    rgba = LabelArea(item, label, (labelUv0 * b0 + labelUv1 * b1 + labelUv2 * b2) * inv, rgba, (c0 * b0 + c1 * b1 + c2 * b2) * inv);
                }

                if (mask && rgba.W < 0.5f)
                {
                    continue;
                }

                var ci = index * 4;
                if (blend)
                {
                    var alpha = Math.Clamp(rgba.W, 0f, 1f);
                    var dst = new Vector3(color[ci], color[ci + 1], color[ci + 2]) * (1f / 255f);
                    var rgb = new Vector3(rgba.X, rgba.Y, rgba.Z) * alpha + dst * (1 - alpha);
                    color[ci] = Texture.ToByte(rgb.X);
                    color[ci + 1] = Texture.ToByte(rgb.Y);
                    color[ci + 2] = Texture.ToByte(rgb.Z);
                }
                else
                {
                    depth[index] = key;
                    color[ci] = Texture.ToByte(rgba.X);
                    color[ci + 1] = Texture.ToByte(rgba.Y);
                    color[ci + 2] = Texture.ToByte(rgba.Z);
                    color[ci + 3] = 255;
                }
            }
        }
    }

    // The level of a texture that gives about one texel a pixel: the triangle's texels over its
    // pixels (its area doubled in subpixel units), halved per level, to the nearest level.
    private static int LevelOf(Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uvScale, int texW, int texH, long area)
    {
        var (d1, d2) = ((uv1 - uv0) * uvScale, (uv2 - uv0) * uvScale);
        var texels = MathF.Abs((d1.X * d2.Y) - (d1.Y * d2.X)) * texW * texH;
        var pixels = MathF.Abs(area) / (float)(1L << (2 * ScreenVertex.SubpixelBits));
        if (pixels <= 0 || texels <= pixels)
        {
            return 0;
        }

        return (int)MathF.Round(0.5f * MathF.Log2(texels / pixels));
    }

    /// <summary>
    /// The label shader's pixel: inside a chosen or response area of the mask (texel at
    /// trunc(u·W), trunc(v·H) of the second coordinates, clamped) the surface turns towards the
    /// tint, keeping the light the vertex colour carries.
    /// </summary>
    private static Vector4 LabelArea(DrawItem item, byte[] mask, Vector2 uv, Vector4 rgba, Vector4 light)
    {
        int w = item.LabelMaskWidth, h = item.LabelMaskHeight;
        var mi = (Math.Clamp((int)(uv.Y * h), 0, h - 1) * w + Math.Clamp((int)(uv.X * w), 0, w - 1)) * 4;
        var key = mask[mi] | ((uint)mask[mi + 1] << 8) | ((uint)mask[mi + 2] << 16);
        if (key != item.LabelChoose && key != item.LabelResponse)
        {
            return rgba;
        }

        var tint = item.LabelTint ?? new Vector4(mask[mi], mask[mi + 1], mask[mi + 2], 255) * (1f / 255f);
        var lit = new Vector4(light.X, light.Y, light.Z, 1f) * tint;
        var mixed = Vector4.Lerp(rgba, lit, LabelShader.TintStrength);
        return mixed with { W = rgba.W };
    }

    private static bool Owns(long dx, long dy) => dy < 0 || (dy == 0 && dx > 0);
}
