using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kavro.Engine;

/// <summary>
/// A readable RGBA image with 8 bits per channel. Pixel (x, y) counts from the bottom-left corner,
/// as texture coordinates do. Decoding keeps the stored 8-bit values: no colour-space conversion
/// and no premultiplied alpha.
/// </summary>
public class Texture : EngineObject
{
    private byte[] _pixels;

    public Texture(int width, int height, string name = "Texture") : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>
    /// Drawn smaller than its size, the texture is sampled from a level halved as often as the
    /// drawing shrinks it (each level's texel the average of four, weighted by their alpha), so a
    /// picture with fine edges (digits, rings) keeps them smooth rather than breaking into blocks.
    /// The levels are made the first time they are drawn after the pixels were last set through
    /// <see cref="SetPixel"/>, <see cref="Fill"/>, <see cref="Resize"/> or a load.
    /// </summary>
    public bool Mipmaps { get; set; }

    // The levels below the full size, made when first asked for; none after the pixels change.
    private (byte[] Pixels, int Width, int Height)[]? _levels;

    /// <summary>Raw pixels, 4 bytes (R, G, B, A) each, bottom row first.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>The largest side a texture is decoded to unless the caller allows more.</summary>
    public const int DefaultMaxSide = 8192;

    /// <summary>Decodes PNG or JPEG bytes; null when they are not an image or claim a side longer than <paramref name="maxSide"/>.</summary>
    public static Texture? FromBytes(byte[] data, string name = "Texture", int maxSide = DefaultMaxSide)
    {
        var texture = new Texture(0, 0, name);
        return texture.TryLoad(data, maxSide) ? texture : null;
    }

    /// <summary>Decodes Base64 text of PNG or JPEG bytes; null when it is not valid Base64 or not an image.</summary>
    public static Texture? FromBase64(string base64, string name = "Texture")
    {
        var buffer = new byte[(base64.Length * 3 / 4) + 3];
        return Convert.TryFromBase64String(base64.Trim(), buffer, out var written) ? FromBytes(buffer[..written], name) : null;
    }

    /// <summary>
    /// The size an image's header claims, read without decoding it; null when the bytes are not an
    /// image. A small file can claim a huge image, so decoders ask this first.
    /// </summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        if (data is null || data.Length == 0)
        {
            return null;
        }

        using var codec = SKCodec.Create(new SKMemoryStream(data));
        return codec is null ? null : (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// Replaces size and pixels with the decoded image; false (unchanged) when the bytes are not
    /// PNG or JPEG, are cut off, or claim a side longer than <paramref name="maxSide"/>. The header
    /// is read first, so nothing is allocated for an image that would be refused.
    /// </summary>
    public bool TryLoad(byte[] data, int maxSide = DefaultMaxSide)
    {
        if (Decode(data, maxSide) is not { } image)
        {
            return false;
        }

        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
        _levels = null;
        return true;
    }

    /// <summary>Whether the bytes decode whole into a texture of at most <paramref name="maxSide"/> a side, as <see cref="TryLoad"/> takes them; nothing is kept.</summary>
    public static bool Decodes(byte[] data, int maxSide = DefaultMaxSide) => Decode(data, maxSide) is not null;

    private static (int Width, int Height, byte[] Pixels)? Decode(byte[] data, int maxSide)
    {
        if (data is null || data.Length == 0)
        {
            return null;
        }

        using var codec = SKCodec.Create(new SKMemoryStream(data));
        if (codec is null)
        {
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide || (long)width * height * 4 > Array.MaxLength)
        {
            return null;
        }

        // Decoded straight into the pixel array, then turned bottom-up in place: one image in memory, not two.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // A cut-off file is refused rather than shown half blank.
            if (codec.GetPixels(info, handle.AddrOfPinnedObject()) != SKCodecResult.Success)
            {
                return null;
            }
        }
        finally
        {
            handle.Free();
        }

        FlipRowsInPlace(pixels, width * 4, height);
        return (width, height, pixels);
    }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _levels = null;
    }

    /// <summary>The pixel at (x, y), clamped to the image.</summary>
    public Color GetPixel(int x, int y)
    {
        if (Width == 0 || Height == 0)
        {
            return Color.Clear;
        }

        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>The pixel under texture coordinate (u, v): (trunc(u·W), trunc(v·H)), clamped.</summary>
    public Color GetPixelAt(Vector2 uv) => GetPixel((int)(uv.X * Width), (int)(uv.Y * Height));

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        _levels = null;
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    public void Fill(Color color)
    {
        _levels = null;
        ReadOnlySpan<byte> rgba = [ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)];
        MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(MemoryMarshal.Read<uint>(rgba));
    }

    /// <summary>The pixels of level <paramref name="level"/> (0: the texture itself, each next one half as wide and high), the last when there are fewer.</summary>
    internal (byte[] Pixels, int Width, int Height) Level(int level)
    {
        if (level <= 0 || Width <= 1 && Height <= 1)
        {
            return (_pixels, Width, Height);
        }

        var levels = _levels ??= MakeLevels();
        return levels.Length == 0 ? (_pixels, Width, Height) : levels[Math.Min(level, levels.Length) - 1];
    }

    private (byte[] Pixels, int Width, int Height)[] MakeLevels()
    {
        var levels = new List<(byte[], int, int)>();
        var (pixels, width, height) = (_pixels, Width, Height);
        while (width > 1 || height > 1)
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            var half = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // Colour weighted by alpha, so that a clear texel's colour does not darken the edge it meets.
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var k = 0; k < 4; k++)
                    {
                        var sx = Math.Min(width - 1, (2 * x) + (k & 1));
                        var sy = Math.Min(height - 1, (2 * y) + (k >> 1));
                        var i = ((sy * width) + sx) * 4;
                        var alpha = pixels[i + 3];
                        (r, g, b, a) = (r + (pixels[i] * alpha), g + (pixels[i + 1] * alpha), b + (pixels[i + 2] * alpha), a + alpha);
                    }

                    var o = ((y * w) + x) * 4;
                    if (a > 0)
                    {
                        (half[o], half[o + 1], half[o + 2]) = ((byte)MathF.Round(r / a), (byte)MathF.Round(g / a), (byte)MathF.Round(b / a));
                    }

                    half[o + 3] = (byte)MathF.Round(a / 4);
                }
            }

            levels.Add((half, w, h));
            (pixels, width, height) = (half, w, h);
        }

        return [.. levels];
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public byte[] ToPng() => Encode(SKEncodedImageFormat.Png, 100);

    public byte[] ToJpeg(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        if (Width == 0 || Height == 0)
        {
            throw new InvalidOperationException("An empty texture cannot be encoded");
        }

        using var bitmap = ToBitmap();
        using var data = bitmap.Encode(format, quality) ?? throw new InvalidOperationException($"Encoding {format} failed");
        return data.ToArray();
    }

    /// <summary>A top-down Skia bitmap of the pixels (unpremultiplied).</summary>
    internal SKBitmap ToBitmap(SKAlphaType alphaType = SKAlphaType.Unpremul)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, alphaType));
        FlipRows(_pixels, bitmap.GetPixelSpan());
        bitmap.NotifyPixelsChanged();
        return bitmap;
    }

    /// <summary>
    /// Takes the pixels of a top-down premultiplied Skia bitmap of the same size, as colours without
    /// their alpha multiplied in (what the rasterizer blends and samples).
    /// </summary>
    internal void CopyFromPremultiplied(SKBitmap bitmap)
    {
        var source = bitmap.GetPixelSpan();
        var row = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            var from = source.Slice((Height - 1 - y) * row, row);
            var to = _pixels.AsSpan(y * row, row);
            for (var x = 0; x < row; x += 4)
            {
                var a = from[x + 3];
                to[x + 3] = a;
                for (var c = 0; c < 3; c++)
                {
                    to[x + c] = a == 0 ? (byte)0 : (byte)Math.Min(255, ((from[x + c] * 255) + (a / 2)) / a);
                }
            }
        }
    }

    /// <summary>Takes the pixels of a top-down Skia bitmap of the same size.</summary>
    internal void CopyFromBitmap(SKBitmap bitmap) => FlipRows(bitmap.GetPixelSpan(), _pixels);

    private static void FlipRowsInPlace(Span<byte> pixels, int row, int height)
    {
        Span<byte> swap = row <= 4096 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * row, row);
            var b = pixels.Slice(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }

    /// <summary>Copies an image of this size turned upside down: bottom-up rows to top-down ones or back.</summary>
    private void FlipRows(ReadOnlySpan<byte> from, Span<byte> to)
    {
        var row = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            from.Slice((Height - 1 - y) * row, row).CopyTo(to.Slice(y * row, row));
        }
    }
}
