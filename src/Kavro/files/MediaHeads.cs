using System.Buffers.Binary;

namespace Kavro.Files;

/// <summary>
/// What a picture or a sound holds, held to what the engine's own readers take of it: a picture must
/// decode whole as the texture decoder takes it (the structure walked first, to name where a file
/// cut short ends), a WAV must hold its format before its sound data as the clip's WAV reader walks
/// its chunks, an MP3 must hold one frame after its tag as the clip's MPEG reader finds it, an Ogg
/// must be a Vorbis sound the clip's Vorbis reader takes. What a reader takes is no fault: a chunk, tag or bytes between segments it skips, a
/// length larger than the file (a recorder that could not go back), a last frame short. Each
/// answers why the file is refused (as <see cref="FileHeads"/> does: "it is cut short: ..."), or none.
/// </summary>
public static class MediaHeads
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the file is not a PNG or JPEG picture the texture decoder takes whole, or none.</summary>
    public static string? WhyNotPicture(string path) => Read(path, static file =>
    {
        Span<byte> start = stackalloc byte[8];
        if (!file.TryRead(0, start))
        {
            return file.Length == 0 ? "it is empty" : "not a picture: it is too short to begin as a PNG or a JPEG does";
        }

        var png = start.SequenceEqual(PngSignature);
        if (!png && !(start[0] == 0xFF && start[1] == 0xD8))
        {
            return "not a picture: it begins neither as a PNG nor as a JPEG does";
        }

        if (file.Length <= KavroSettings.LessonFileMaxBytes && Texture.Decodes(file.ReadAll()))
        {
            return null;
        }

        return (png ? WhyNotPng(file) : WhyNotJpeg(file))
            ?? (file.Length > KavroSettings.LessonFileMaxBytes
                ? "it is larger than the " + KavroSettings.LessonFileMaxBytes + " bytes a picture is read with"
                : "not a whole picture: it does not decode as a PNG or JPEG picture of at most " + Texture.DefaultMaxSide + " pixels a side");
    });

    /// <summary>Why the file is not a WAV, MP3 or Ogg sound the sound clip's readers take, or none.</summary>
    public static string? WhyNotSound(string path) => Read(path, static file =>
    {
        if (file.Length == 0)
        {
            return "it is empty";
        }

        Span<byte> start = stackalloc byte[12];
        var head = start[..file.ReadAt(0, start)];
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            return WhyNotWav(file);
        }

        return head.Length >= 4 && head[..4].SequenceEqual("OggS"u8) ? WhyNotOgg(file) : WhyNotMpeg(file);
    });

    private static string? WhyNotPng(HeadFile file)
    {
        Span<byte> header = stackalloc byte[8];
        long at = 8;
        var first = true;
        while (true)
        {
            if (!file.TryRead(at, header))
            {
                // The decoder stops at the end of the picture data; an end chunk it never reads is no fault.
                return at == file.Length ? null : CutShort(file, "inside its chunk header");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(header);
            var type = header[4..8];
            if (first && (!type.SequenceEqual("IHDR"u8) || length != 13))
            {
                return "not a whole PNG picture: it does not begin with its header chunk";
            }

            var next = at + 12 + length;
            if (length > int.MaxValue || next > file.Length)
            {
                return CutShort(file, "inside its chunk " + System.Text.Encoding.ASCII.GetString(type));
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }

            first = false;
            at = next;
        }
    }

    private static string? WhyNotJpeg(HeadFile file)
    {
        Span<byte> marker = stackalloc byte[4];
        long at = 2;
        while (true)
        {
            if (!file.TryRead(at, marker[..2]))
            {
                return CutShort(file, "before its picture data");
            }

            if (marker[0] != 0xFF)
            {
                // The decoder skips bytes between segments to the next marker.
                at++;
                continue;
            }

            var code = marker[1];
            if (code == 0xFF)
            {
                at++;
                continue;
            }

            if (code is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            if (!file.TryRead(at + 2, marker[2..4]))
            {
                return CutShort(file, "before its picture data");
            }

            var next = at + 2 + BinaryPrimitives.ReadUInt16BigEndian(marker[2..4]);
            if (next > file.Length)
            {
                return CutShort(file, "inside a segment of its head");
            }

            if (code == 0xDA)
            {
                // The picture data runs to the end mark; data a camera appends after it is no fault.
                return file.LastIndexOf(0xFF, 0xD9, next) ? null : CutShort(file, "before its end mark");
            }

            at = next;
        }
    }

    // As the clip's WAV reader walks it: chunks up to the sound data, the format among them. The
    // RIFF length and the data's are not held to the file: a writer that could not go back leaves
    // them larger, and the reader takes what the file holds.
    private static string? WhyNotWav(HeadFile file)
    {
        Span<byte> header = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        long at = 12;
        var rate = 0;
        var blockAlign = 0;
        while (file.TryRead(at, header))
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (header[..4].SequenceEqual("data"u8))
            {
                return rate > 0 && blockAlign > 0 ? null : "not a whole WAV sound: its sound data comes before a format it can be played with";
            }

            if (header[..4].SequenceEqual("fmt "u8) && file.TryRead(at + 8, format))
            {
                rate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
            }

            if (at + 8 + size > file.Length)
            {
                return CutShort(file, "inside a chunk before its sound data");
            }

            at += 8 + size + (size & 1);
        }

        return CutShort(file, "before its sound data");
    }

    // As the clip's Vorbis reader takes it; where it does not, the pages say whether the file is cut
    // short, and the setup header whether it claims what no sound could hold.
    private static string? WhyNotOgg(HeadFile file)
    {
        var bytes = file.Length <= KavroSettings.LessonFileMaxBytes ? file.ReadAll() : null;
        if (bytes is not null && AudioClip.FromBytes(bytes, "sound", AudioFormat.OggVorbis) is not null)
        {
            return null;
        }

        return WhyNotOggPages(file)
            ?? (bytes is not null && VorbisHeaders.WhySetupRefused(bytes) is { } setup ? "not a sound: " + setup : null)
            ?? (file.Length > KavroSettings.LessonFileMaxBytes
                ? "it is larger than the " + KavroSettings.LessonFileMaxBytes + " bytes a sound is read with"
                : "not a whole Ogg Vorbis sound: the sound clip's Vorbis reader does not take it");
    }

    private static string? WhyNotOggPages(HeadFile file)
    {
        Span<byte> header = stackalloc byte[27];
        Span<byte> lacing = stackalloc byte[255];
        long at = 0;
        while (at < file.Length)
        {
            var read = file.ReadAt(at, header);
            if (read < 4 || !header[..4].SequenceEqual("OggS"u8))
            {
                // What follows the last page is not the sound's.
                return at == 0 ? "not a whole Ogg sound: it does not begin with a page" : null;
            }

            if (read < header.Length)
            {
                return CutShort(file, "inside its last page");
            }

            var segments = lacing[..header[26]];
            if (!file.TryRead(at + 27, segments))
            {
                return CutShort(file, "inside its last page");
            }

            long body = 0;
            foreach (var size in segments)
            {
                body += size;
            }

            at += 27 + segments.Length + body;
            if (at > file.Length)
            {
                return CutShort(file, "inside its last page");
            }
        }

        return null;
    }

    // As the clip's MPEG reader finds it: past one tag at the start, any frame header at all; the
    // frames it counts may end in one a few bytes short.
    private static string? WhyNotMpeg(HeadFile file)
    {
        Span<byte> header = stackalloc byte[10];
        long at = 0;
        if (file.TryRead(0, header) && header[..3].SequenceEqual("ID3"u8))
        {
            at = 10L + ((header[6] & 0x7F) << 21 | (header[7] & 0x7F) << 14 | (header[8] & 0x7F) << 7 | (header[9] & 0x7F));
            if (at + 4 > file.Length)
            {
                return CutShort(file, "inside its tag");
            }
        }

        for (; at + 4 <= file.Length; at++)
        {
            if (FrameLength(file, at) is not null)
            {
                return null;
            }
        }

        return "not a sound: it begins neither as a WAV nor as an Ogg sound does, and holds no MP3 frame";
    }

    private static ReadOnlySpan<int> Bitrates1 => [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];

    private static ReadOnlySpan<int> Bitrates2 => [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    private static ReadOnlySpan<int> Rates => [44100, 48000, 32000];

    // The length of the MPEG layer III frame whose header stands there, as the engine's player counts them; none when none does.
    private static long? FrameLength(HeadFile file, long at)
    {
        Span<byte> header = stackalloc byte[4];
        if (!file.TryRead(at, header) || header[0] != 0xFF || (header[1] & 0xE0) != 0xE0)
        {
            return null;
        }

        var version = (header[1] >> 3) & 3;
        var layer = (header[1] >> 1) & 3;
        var bitrateIndex = header[2] >> 4;
        var rateIndex = (header[2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return null;
        }

        var mpeg1 = version == 3;
        var bitrate = (mpeg1 ? Bitrates1 : Bitrates2)[bitrateIndex] * 1000;
        var rate = Rates[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        var length = ((mpeg1 ? 1152 : 576) / 8 * bitrate / rate) + ((header[2] >> 1) & 1);
        return length > 4 ? length : null;
    }

    private static string CutShort(HeadFile file, string where) => "it is cut short: it holds " + file.Length + " bytes, which end " + where;

    private static string? Read(string path, Func<HeadFile, string?> check)
    {
        try
        {
            using var stream = DeviceFiles.OpenRead(path);
            return check(new HeadFile(stream, stream.Length));
        }
        catch (IOException ex)
        {
            return "it cannot be read: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }
    }

    // Reads at any place of the file through one window, so that a walk of small steps reads each byte about once.
    private sealed class HeadFile(Stream stream, long length)
    {
        private readonly byte[] _window = new byte[64 << 10];
        private long _windowAt = -1;
        private int _windowLength;

        public long Length { get; } = length;

        /// <summary>The whole file, read from its start.</summary>
        public byte[] ReadAll()
        {
            var all = new byte[Length];
            stream.Position = 0;
            stream.ReadExactly(all);
            return all;
        }

        /// <summary>Fills <paramref name="into"/> from <paramref name="at"/>; false when the file ends before it is full.</summary>
        public bool TryRead(long at, Span<byte> into) => ReadAt(at, into) == into.Length;

        public int ReadAt(long at, Span<byte> into)
        {
            if (at < 0 || at >= Length)
            {
                return 0;
            }

            var wanted = (int)Math.Min(into.Length, Length - at);
            if (_windowAt < 0 || at < _windowAt || at + wanted > _windowAt + _windowLength)
            {
                _windowAt = at;
                _windowLength = 0;
                int read;
                stream.Position = at;
                while (_windowLength < _window.Length && (read = stream.Read(_window.AsSpan(_windowLength))) > 0)
                {
                    _windowLength += read;
                }
            }

            var available = (int)Math.Min(wanted, _windowAt + _windowLength - at);
            _window.AsSpan((int)(at - _windowAt), available).CopyTo(into);
            return available;
        }

        /// <summary>Whether the two bytes stand one after the other somewhere from <paramref name="from"/> on, looking from the end.</summary>
        public bool LastIndexOf(byte first, byte second, long from)
        {
            // Windows that end where the last began, one byte over, so that a pair across two is seen.
            for (var end = Length; end - from >= 2; end -= _window.Length - 1)
            {
                var start = Math.Max(from, end - _window.Length);
                var span = _window.AsSpan(0, (int)(end - start));
                _windowAt = -1;
                var filled = 0;
                int read;
                stream.Position = start;
                while (filled < span.Length && (read = stream.Read(span[filled..])) > 0)
                {
                    filled += read;
                }

                for (var i = filled - 2; i >= 0; i--)
                {
                    if (span[i] == first && span[i + 1] == second)
                    {
                        return true;
                    }
                }

                if (start == from)
                {
                    break;
                }
            }

            return false;
        }
    }
}
