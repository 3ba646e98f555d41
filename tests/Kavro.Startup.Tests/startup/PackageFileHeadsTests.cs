/*
 * Builds picture and sound files in memory, whole, padded or damaged, and holds MediaHeads and the
 * engine's own readers to the same verdict on each. A row of Pictures or Sounds names a form, the
 * test's switch turns it into bytes, Write puts them in a file for the path-taking check, and the
 * same bytes go straight to Texture.Decodes or AudioClip.FromBytes. AssertVerdict then compares
 * the wording, and a second assertion compares acceptance. The helpers at the end write the PNG,
 * ID3, RIFF and Ogg structures the cases need.
 */
using System.Buffers.Binary;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The cheap checks of a package's pictures and sounds by what their structure declares, held to
/// what the engine's own readers take (the picture decoder, the sound clip's WAV and MPEG readers):
/// a file the reader refuses is refused in words naming why, and what the reader takes (a chunk of
/// its own, a tag, bytes after the end or between segments, a length larger than the file, a last
/// frame short) is no fault.
/// </summary>
public sealed class PackageFileHeadsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row has a folder of its
    /// own, which Dispose removes with its files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kavro-heads-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] Png => File.ReadAllBytes(StartupFixture.SampleFile("sign_texture/skull_mask.png"));

    /// <summary>
    /// Encoded again at each use. A case that joins two slices, such as jpg-gap, needs equal bytes
    /// from equal pixels, so the pixels are computed and must not become random.
    /// </summary>
    private static byte[] Jpeg
    {
        get
        {
            var picture = new Texture(64, 48);
            for (var i = 0; i < picture.Pixels.Length; i++)
            {
                picture.Pixels[i] = (byte)(i * 7);
            }

            return picture.ToJpeg(90);
        }
    }

    private static byte[] Mp3 => File.ReadAllBytes(StartupFixture.SampleFile("Skull.mp3"));

    /// <summary>
    /// The columns are a label for failure messages, the form to build, and the opening words of
    /// the refusal, or null where the file must be accepted. A form without an arm in the switch
    /// falls to the text case.
    /// </summary>
    public static TheoryData<string, string, string?> Pictures => new()
    {
        { "a whole PNG", "png", null },
        { "a PNG with a chunk of its own and bytes after its end", "png+", null },
        { "half a PNG", "png/2", "it is cut short: it holds" },
        { "a PNG without its header chunk", "png-ihdr", "not a whole PNG picture" },
        { "a PNG without its end chunk", "png-iend", null },
        { "a PNG cut inside the checksums of its picture data", "png-idat", null },
        { "a whole JPEG", "jpg", null },
        { "a JPEG with bytes after its end mark", "jpg+", null },
        { "half a JPEG", "jpg/2", "it is cut short: it holds" },
        { "a JPEG with bytes between its segments", "jpg-gap", null },
        { "an empty picture", "empty", "it is empty" },
        { "text named as a picture", "text", "not a picture" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_held_to_what_its_structure_declares(string what, string form, string? refused)
    {
        // A PNG has an 8-byte signature and a 25-byte header chunk, 33 together, and ends in a
        // 12-byte chunk. Cutting 20 thus also takes 8 bytes before the end chunk: the picture
        // data's chunk checksum and the checksum closing its compressed stream. The cut at 20 in
        // jpg-gap counts on a 2-byte start mark and an 18-byte first segment.
        byte[] bytes = form switch
        {
            "png" => Png,
            "png+" => [.. Png[..^12], .. Chunk("tEXt", "Comment\0kept"u8), .. Png[^12..], .. "trailing"u8],
            "png/2" => Png[..(Png.Length / 2)],
            "png-ihdr" => [.. Png[..8], .. Png[33..]],
            "png-iend" => Png[..^12],
            "png-idat" => Png[..^20],
            "jpg" => Jpeg,
            "jpg+" => [.. Jpeg, .. new byte[5000]],
            "jpg/2" => Jpeg[..(Jpeg.Length / 2)],
            "jpg-gap" => [.. Jpeg[..20], .. "\0\0junk"u8, .. Jpeg[20..]],
            "empty" => [],
            _ => "<svg/>"u8.ToArray(),
        };

        AssertVerdict(MediaHeads.WhyNotPicture(Write(bytes)), refused, what);
        // The equality holds both ways: what the check passes must decode, and what it refuses
        // must not, even when the wording is as expected.
        Assert.True(Texture.Decodes(bytes) == (refused is null), what + ": the decoder does not agree");
    }

    public static TheoryData<string, string, string?> Sounds => new()
    {
        { "a whole MP3", "mp3", null },
        { "an MP3 between a tag before and a tag after", "mp3+", null },
        { "an MP3 cut inside a frame", "mp3/2", null },
        { "an MP3 whose last frame is a few bytes short", "mp3-short", null },
        { "an MP3 whose first frame lies past 64 KiB", "mp3-far", null },
        { "a one-frame MP3 with bytes after it", "mp3-one", null },
        { "an MP3 whose tag runs past the file", "mp3-tag", "it is cut short: it holds" },
        { "an empty sound", "empty", "it is empty" },
        { "a whole WAV with a chunk of its own", "wav", null },
        { "a WAV whose recorder left its lengths open", "wav-open", null },
        { "half a WAV", "wav/2", null },
        { "a WAV whose lengths are one byte over the file", "wav+1", null },
        { "a WAV whose lengths say 0x7FFFF024", "wav-sox", null },
        { "a WAV whose sound data comes before its format", "wav-order", "not a whole WAV sound" },
        { "a WAV cut inside its format", "wav-fmt", "it is cut short: it holds" },
        { "a whole Ogg Vorbis sound with bytes after its last page", "ogg", null },
        { "an Ogg Vorbis sound whose last page is a few bytes short", "ogg-short", null },
        { "an Ogg cut inside its headers' page", "ogg/2", "it is cut short: it holds" },
        { "whole Ogg pages that hold no Vorbis sound", "ogg-pages", "not a whole Ogg Vorbis sound" },
        { "an Ogg Vorbis sound whose comment header claims more than it holds", "ogg-comments", "not a whole Ogg Vorbis sound" },
        { "an Ogg whose codebook claims more entries than its setup header could describe", "ogg-entries", "not a sound: " },
        { "an Ogg whose codebook claims more entries than a Vorbis decoder takes", "ogg-entries-max", "not a sound: " },
        { "an Ogg whose ordered codebook's runs never reach its entry count", "ogg-entries-runs", "not a sound: " },
        { "an Ogg whose codebook's vectors come from a lattice of values", "ogg-lookup1", null },
        { "an Ogg whose codebook's vectors are listed value by value", "ogg-lookup2", null },
        { "an Ogg whose codebook's lookup claims more values than its setup header holds", "ogg-lookup-huge", "not a sound: " },
        { "text named as a sound", "text", "not a sound" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_is_held_to_what_its_structure_declares(string what, string form, string? refused)
    {
        // The slice of 417 bytes serves as the sample's first frame, so another Skull.mp3 may need
        // another number. In mp3-tag the tag declares 3000 bytes after its 10-byte header, but the
        // file holds 200 + 417 = 617. In mp3-far 71,680 zero bytes come first, past the 65,536 of
        // 64 KiB. In wav-fmt 30 bytes leave 10 of the format's 16.
        byte[] bytes = form switch
        {
            "mp3" => Mp3,
            "mp3+" => [.. Id3v2(300), .. Mp3, .. "TAG"u8, .. new byte[125]],
            "mp3/2" => Mp3[..((Mp3.Length / 2) + 7)],
            "empty" => [],
            "wav" => Wav(4000, open: false),
            "wav-open" => Wav(4000, open: true)[..3000],
            "wav/2" => Wav(4000, open: false)[..2000],
            "wav+1" => Lengths(Wav(4000, open: false), over: 1),
            "wav-sox" => Lengths(Wav(4000, open: false), riff: 0x7FFFF024),
            "wav-order" => WavDataFirst(),
            "wav-fmt" => Wav(4000, open: false)[..30],
            "mp3-short" => Mp3[..^3],
            "mp3-far" => [.. new byte[70 << 10], .. Mp3],
            "mp3-one" => [.. Mp3[..417], .. "\0\0\0\0\0\0trailing"u8],
            "mp3-tag" => [.. Id3v2(3000)[..200], .. Mp3[..417]],
            "ogg" => [.. OggVorbisSound.Build(), .. "junk"u8],
            "ogg-short" => OggVorbisSound.Build()[..^1],
            "ogg/2" => OggVorbisSound.Build()[..100],
            "ogg-pages" => [.. OggPage(200), .. OggPage(1000)],
            "ogg-comments" => OggVorbisSound.Build(comments: 0x40000000),
            "ogg-entries" => OggVorbisSound.Build(entries: 0x100000),
            "ogg-entries-max" => OggVorbisSound.Build(entries: 0xFFFFFF),
            "ogg-entries-runs" => OggVorbisSound.Build(entries: 0x100000, ordered: true),
            "ogg-lookup1" => OggVorbisSound.Build(lookup: 1),
            "ogg-lookup2" => OggVorbisSound.Build(lookup: 2),
            "ogg-lookup-huge" => OggVorbisSound.Build(lookup: 2, dimensions: 4000),
            _ => "not a sound at all, though named one"u8.ToArray(),
        };

        AssertVerdict(MediaHeads.WhyNotSound(Write(bytes)), refused, what);
        Assert.True(AudioClip.FromBytes(bytes, "clip") is not null == (refused is null), what + ": the sound reader does not agree");
    }

    // A reader that trusts the count reads for minutes: both checks answer within the guard.
    [Fact]
    public async Task A_setup_header_claiming_a_huge_codebook_is_refused_without_hanging()
    {
        var bytes = OggVorbisSound.Build(entries: 0x100000, ordered: true);
        var path = Write(bytes);
        // Both calls are synchronous, so without a pool thread they would block this method and
        // the time limit could not fire. WaitAsync only stops waiting: past the limit it throws
        // and the test fails, but the work is not cancelled.
        var (why, clip) = await Task.Run(() => (MediaHeads.WhyNotSound(path), AudioClip.FromBytes(bytes, "clip")))
            .WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("not a sound: ", why);
        Assert.Null(clip);
    }

    /// <summary>
    /// Only the start of a refusal is compared, since a message may go on with details after the
    /// fixed words. A null where a refusal is expected fails too.
    /// </summary>
    private static void AssertVerdict(string? why, string? refused, string what)
    {
        if (refused is null)
        {
            Assert.True(why is null, what + ": " + why);
        }
        else
        {
            Assert.True(why?.StartsWith(refused, StringComparison.Ordinal) == true, what + ": " + why);
        }
    }

    private string Write(byte[] bytes)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Chunk(string type, ReadOnlySpan<byte> data)
    {
        // Length, type and checksum take four bytes each around the data, and the length counts
        // the data alone. The checksum stays zero, so the png+ case passes only while both readers
        // accept that in a text chunk.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk.AsSpan(8));
        return chunk;
    }

    /// <summary>
    /// The size leaves out the 10-byte header and is spread over four bytes of 7 bits each: 300 is
    /// 2 * 128 + 44, written 0, 0, 2, 44. It must stay below 2^28, or its top bits are lost.
    /// </summary>
    private static byte[] Id3v2(int size)
    {
        var tag = new byte[10 + size];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        (tag[6], tag[7], tag[8], tag[9]) = ((byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F));
        return tag;
    }

    // RIFF, a format chunk, a list chunk of the recorder's own, then the sound's bytes; "open" writes all ones where the lengths belong.
    private static byte[] Wav(int samples, bool open)
    {
        // For 4000 samples the parts are 12 + 24 + 18 + 8 + 8000 = 8062 bytes. The RIFF length
        // leaves out the first 8, so it is 8054.
        var list = Chunk4("LIST", new byte[10]);
        var data = samples * 2;
        var bytes = new byte[12 + 24 + list.Length + 8 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), open ? uint.MaxValue : (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "fmt "u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), 16000);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        list.CopyTo(bytes, 36);
        var at = 36 + list.Length;
        "data"u8.CopyTo(bytes.AsSpan(at));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 4), open ? uint.MaxValue : (uint)data);
        return bytes;
    }

    // The RIFF and data lengths as a writer that could not go back leaves them: larger than the file.
    private static byte[] Lengths(byte[] wav, int over = 0, uint? riff = null)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), riff ?? (uint)(wav.Length - 8 + over));
        // Fits only the output of Wav for 4000 samples, whose sound is the last 8000 bytes: 8062 -
        // 8000 - 8 finds the data chunk at 54. With over at 1 the lengths become 8055 and 8001;
        // with riff given, the data length is riff less 54. The array passed in is itself changed.
        var data = wav.Length - 8000 - 8;
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(data + 4), riff is { } all ? all - (uint)data : 8000u + (uint)over);
        return wav;
    }

    private static byte[] WavDataFirst()
    {
        var wav = Wav(100, open: false);
        // Bytes 12 to 35 are the whole format chunk, 8 of header and 16 of body. Moving it to the
        // end keeps the total size, so the RIFF length still fits.
        var format = wav[12..36];
        var rest = wav[36..];
        return [.. wav[..12], .. rest, .. format];
    }

    private static byte[] Chunk4(string id, byte[] body)
    {
        // No pad byte is written, though RIFF pads odd bodies, so the body must have an even
        // length, as Wav's 10 bytes have.
        var chunk = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    // One page of the given body length in segments of 255 and what is left.
    private static byte[] OggPage(int body)
    {
        var segments = new List<byte>();
        // A segment under 255 closes the page's run, so an exact multiple gets a final zero: 1000
        // gives 255, 255, 255, 235, and 510 gives 255, 255, 0.
        for (var left = body; left >= 0; left -= 255)
        {
            segments.Add((byte)Math.Min(255, left));
            if (left < 255)
            {
                break;
            }
        }

        var page = new byte[27 + segments.Count + body];
        "OggS"u8.CopyTo(page);
        // The count is one byte, so a body can be at most 65,024 bytes, which takes 255 segments.
        page[26] = (byte)segments.Count;
        segments.ToArray().CopyTo(page, 27);
        return page;
    }
}
