/*
 * Exercises Texture encoding and decoding, and the bounds check in Sprite.Create. Textures are
 * built in memory, sent through PNG, JPEG or base64, and compared with what comes back. FromBytes
 * and FromBase64 answer bad input with null, whereas Sprite.Create throws.
 */
namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_and_base64_round_trip_keeps_bytes_and_the_bottom_left_origin()
    {
        var t = new Texture(3, 2);
        t.SetPixel(0, 0, Color.FromBytes(10, 20, 30, 40));
        // In a 3 by 2 texture (2, 1) is the corner opposite (0, 0), so a flipped row order would
        // show.
        t.SetPixel(2, 1, Color.FromBytes(200, 100, 50, 255));
        var png = t.ToPng();

        var back = Texture.FromBytes(png)!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Equal(Color.FromBytes(10, 20, 30, 40), back.GetPixel(0, 0));
        // u = v = 1 clamps to the last column and row.
        Assert.Equal(Color.FromBytes(200, 100, 50, 255), back.GetPixelAt(new Vector2(1, 1)));

        var fromText = Texture.FromBase64(Convert.ToBase64String(png))!;
        Assert.Equal(t.Pixels, fromText.Pixels);

        // JPEG is lossy, so only the size is compared, not the pixels.
        var jpeg = Texture.FromBytes(t.ToJpeg())!;
        Assert.Equal((3, 2), (jpeg.Width, jpeg.Height));

        // A file cut short is refused, not decoded half blank.
        var big = new Texture(64, 64);
        for (var i = 0; i < big.Pixels.Length; i++)
        {
            // The product is shifted before the cast keeps its low byte: i = 1 gives 7919 >> 3 =
            // 989, stored as 221.
            big.Pixels[i] = (byte)(i * 7919 >> 3);
        }

        var whole = big.ToPng();
        Assert.Null(Texture.FromBytes(whole[..(whole.Length / 2)]));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void Bytes_that_are_not_an_image_give_no_texture(byte[] data)
    {
        Assert.Null(Texture.FromBytes(data));
        var t = new Texture(2, 2);
        // A failed load leaves the texture at its old width.
        Assert.False(t.TryLoad(data));
        Assert.Equal(2, t.Width);
        Assert.Null(Texture.FromBase64("not base64!"));
    }

    [Fact]
    public void Sprites_check_their_rectangle()
    {
        var t = new Texture(8, 4);
        var s = Sprite.Create(t, new Rect(2, 0, 4, 4), new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(0.5f, 0), s.Pivot);
        // 6 + 4 = 10 passes the width of 8.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(6, 0, 4, 4), Vector2.Zero));
    }
}
