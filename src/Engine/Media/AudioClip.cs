using System.Buffers.Binary;
using NVorbis;

namespace Kavro.Engine;

/// <summary>
/// A sound's description: its length, sample rate and channels, read from the file's header (WAV,
/// Ogg Vorbis or MPEG audio). Samples are not decoded: nothing is played aloud here.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length, int frequency = 44100, int channels = 2) : base(name)
    {
        Length = Math.Max(0, length);
        Frequency = frequency;
        Channels = channels;
    }

    public float Length { get; }

    public int Frequency { get; }

    public int Channels { get; }

    public int Samples => (int)Math.Round(Length * Frequency);

    /// <summary>A sound file larger than this is not read.</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>The clip of a WAV, Ogg or MP3 file; none when it is missing, is not a regular file, is too large or is none of these.</summary>
    public static AudioClip? FromFile(string path)
    {
        try
        {
            return FromBytes(DeviceFiles.ReadAllBytes(path, MaxFileBytes), Path.GetFileNameWithoutExtension(path));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Reads the header of WAV, Ogg or MP3 bytes; null when they are none of these.</summary>
    public static AudioClip? FromBytes(byte[] data, string name) => FromBytes(data, name, AudioFormat.Any);

    /// <summary>
    /// Reads the header of bytes of <paramref name="format"/> (<see cref="AudioFormat.Any"/>: whichever
    /// of the three they are); null when they are not sound of that format.
    /// </summary>
    public static AudioClip? FromBytes(byte[] data, string name, AudioFormat format)
    {
        try
        {
            var found = FormatOf(data);
            if (format != AudioFormat.Any && found != format)
            {
                return null;
            }

            switch (found)
            {
                case AudioFormat.Wav:
                    return ReadWav(data, name);
                case AudioFormat.OggVorbis:
                    // The Vorbis reader trusts the headers' counts: one that claims more than its
                    // packet holds keeps it reading for minutes, so the counts are held to the bytes first.
                    if (!VorbisHeaders.Whole(data))
                    {
                        return null;
                    }

                    using (var reader = new VorbisReader(new MemoryStream(data), closeOnDispose: true))
                    {
                        return new AudioClip(name, (float)reader.TotalTime.TotalSeconds, reader.SampleRate, reader.Channels);
                    }

                default:
                    return ReadMpeg(data, name);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException or EndOfStreamException or OverflowException)
        {
            return null;
        }
    }

    // WAV and Ogg say so in their first bytes; anything else can only be tried as MPEG frames.
    private static AudioFormat FormatOf(byte[] data)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        return data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8) ? AudioFormat.OggVorbis : AudioFormat.Mpeg;
    }

    private static AudioClip? ReadWav(byte[] data, string name)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A header written before the length was known may claim more than the file holds.
                dataBytes = Math.Min(size, data.Length - body);
                break;
            }

            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        if (rate <= 0 || blockAlign <= 0 || dataBytes < 0)
        {
            return null;
        }

        var frames = dataBytes / blockAlign;
        return new AudioClip(name, (float)((double)frames / rate), rate, channels);
    }

    private static readonly int[] s_bitrates1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] s_bitrates2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] s_rates = [44100, 48000, 32000];

    /// <summary>Counts MPEG-1/2 layer III frames (after an ID3v2 tag) to get the length.</summary>
    private static AudioClip? ReadMpeg(byte[] data, string name)
    {
        var pos = 0;
        if (data.Length >= 10 && data.AsSpan(0, 3).SequenceEqual("ID3"u8))
        {
            var tagSize = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + tagSize;
        }

        double seconds = 0;
        int frames = 0, rate = 0, channels = 0;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF || (data[pos + 1] & 0xE0) != 0xE0)
            {
                if (frames > 0)
                {
                    break;
                }

                pos++;
                continue;
            }

            var version = (data[pos + 1] >> 3) & 3; // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
            var layer = (data[pos + 1] >> 1) & 3; // 1 = layer III
            var bitrateIndex = data[pos + 2] >> 4;
            var rateIndex = (data[pos + 2] >> 2) & 3;
            var padding = (data[pos + 2] >> 1) & 1;
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
            {
                if (frames > 0)
                {
                    break;
                }

                pos++;
                continue;
            }

            var mpeg1 = version == 3;
            var bitrate = (mpeg1 ? s_bitrates1 : s_bitrates2)[bitrateIndex] * 1000;
            rate = s_rates[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
            channels = (data[pos + 3] >> 6) == 3 ? 1 : 2;
            var samplesPerFrame = mpeg1 ? 1152 : 576;
            var length = samplesPerFrame / 8 * bitrate / rate + padding;
            if (length <= 4)
            {
                break;
            }

            seconds += samplesPerFrame / (double)rate;
            frames++;
            pos += length;
        }

        return frames == 0 ? null : new AudioClip(name, (float)seconds, rate, channels);
    }
}
