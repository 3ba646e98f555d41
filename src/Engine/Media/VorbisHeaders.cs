using System.Buffers.Binary;

namespace Kavro.Engine;

/// <summary>
/// The first two packets of an Ogg Vorbis stream held to their bytes before the Vorbis reader
/// sees them: the identification header whole (its version, channels, rate, block sizes and
/// framing bit), and a comment header whose vendor string and comments lie inside the packet.
/// Packets are gathered from the pages' lacing, across pages, of the first page's stream only.
/// </summary>
internal static class VorbisHeaders
{
    public static bool Whole(ReadOnlySpan<byte> data)
    {
        var packet = new List<byte>();
        byte[]? identification = null;
        uint? serial = null;
        var at = 0;
        while (at + 27 <= data.Length && data.Slice(at, 4).SequenceEqual("OggS"u8))
        {
            var segments = data[at + 26];
            var pos = at + 27 + segments;
            if (pos > data.Length)
            {
                return false;
            }

            var stream = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 14)..]);
            serial ??= stream;
            for (var i = 0; i < segments; i++)
            {
                var size = data[at + 27 + i];
                if (pos + size > data.Length)
                {
                    return false;
                }

                if (stream == serial)
                {
                    packet.AddRange(data.Slice(pos, size));
                    if (size < 255 && identification is null)
                    {
                        identification = [.. packet];
                        packet.Clear();
                    }
                    else if (size < 255)
                    {
                        return IsIdentification(identification) && IsComment([.. packet]);
                    }
                }

                pos += size;
            }

            at = pos;
        }

        return false;
    }

    private static bool IsIdentification(ReadOnlySpan<byte> p)
    {
        if (p.Length < 30 || p[0] != 1 || !p.Slice(1, 6).SequenceEqual("vorbis"u8) || BinaryPrimitives.ReadUInt32LittleEndian(p[7..]) != 0)
        {
            return false;
        }

        var (small, large) = (p[28] & 0xF, p[28] >> 4);
        return p[11] > 0 && BinaryPrimitives.ReadUInt32LittleEndian(p[12..]) is > 0 and <= int.MaxValue
            && small is >= 6 and <= 13 && large is >= 6 and <= 13 && small <= large && (p[29] & 1) == 1;
    }

    private static bool IsComment(ReadOnlySpan<byte> p)
    {
        if (p.Length < 15 || p[0] != 3 || !p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            return false;
        }

        long pos = 11L + BinaryPrimitives.ReadUInt32LittleEndian(p[7..]);
        if (pos + 4 > p.Length)
        {
            return false;
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(p[(int)pos..]);
        pos += 4;
        for (var i = 0u; i < count; i++)
        {
            if (pos + 4 > p.Length)
            {
                return false;
            }

            pos += 4L + BinaryPrimitives.ReadUInt32LittleEndian(p[(int)pos..]);
            if (pos > p.Length)
            {
                return false;
            }
        }

        return true;
    }
}
