using System.Buffers.Binary;

namespace Kavro.Engine;

/// <summary>
/// The three header packets of an Ogg Vorbis stream held to their bytes before the Vorbis reader
/// sees them: the identification header whole (its version, channels, rate, block sizes and
/// framing bit), a comment header whose vendor string and comments lie inside the packet, and a
/// setup header whose codebooks describe no more entries than the packet holds. The reader trusts
/// every count it meets, so a count past its packet keeps it reading for minutes.
/// Packets are gathered from the pages' lacing, across pages, of the first page's stream only.
/// </summary>
public static class VorbisHeaders
{
    /// <summary>Whether the three headers are whole: the Vorbis reader may be handed the stream.</summary>
    public static bool Whole(ReadOnlySpan<byte> data) =>
        Packets(data, 3) is [var identification, var comment, var setup]
        && IsIdentification(identification) && IsComment(comment) && WhyNotSetup(setup) is null;

    /// <summary>
    /// Why the stream's setup header cannot be a sound's, or none (none too when the stream holds
    /// no whole third packet: its pages say why).
    /// </summary>
    public static string? WhySetupRefused(ReadOnlySpan<byte> data) =>
        Packets(data, 3) is [_, _, var setup] ? WhyNotSetup(setup) : null;

    // The first packets of the first page's stream, as far as its pages hold them whole.
    private static List<byte[]> Packets(ReadOnlySpan<byte> data, int wanted)
    {
        var packets = new List<byte[]>(wanted);
        var packet = new List<byte>();
        uint? serial = null;
        var at = 0;
        while (at + 27 <= data.Length && data.Slice(at, 4).SequenceEqual("OggS"u8))
        {
            var segments = data[at + 26];
            var pos = at + 27 + segments;
            if (pos > data.Length)
            {
                return packets;
            }

            var stream = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 14)..]);
            serial ??= stream;
            for (var i = 0; i < segments; i++)
            {
                var size = data[at + 27 + i];
                if (pos + size > data.Length)
                {
                    return packets;
                }

                if (stream == serial)
                {
                    packet.AddRange(data.Slice(pos, size));
                    if (size < 255)
                    {
                        packets.Add([.. packet]);
                        packet.Clear();
                        if (packets.Count == wanted)
                        {
                            return packets;
                        }
                    }
                }

                pos += size;
            }

            at = pos;
        }

        return packets;
    }

    private const uint CodebookMark = 0x564342;

    // The codebooks, each walked as a decoder reads it, every count held to the bits that are left.
    private static string? WhyNotSetup(ReadOnlySpan<byte> p)
    {
        if (p.Length < 8 || p[0] != 5 || !p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            return "its third header is no Vorbis setup header";
        }

        var bits = new Bits(p[7..]);
        var count = bits.Read(8) + 1;
        for (var book = 1; book <= count; book++)
        {
            var why = WhyNotCodebook(ref bits);
            if (why is not null || bits.Out)
            {
                return "codebook " + book + " of its setup header " + (why ?? "runs past the header's end");
            }
        }

        return null;
    }

    private static string? WhyNotCodebook(ref Bits bits)
    {
        if (bits.Read(24) != CodebookMark)
        {
            return "does not begin as a codebook does";
        }

        var dimensions = bits.Read(16);
        var entries = bits.Read(24);
        if (bits.Out)
        {
            return null;
        }

        // A decoder keeps a value for each dimension of each entry: past 2^24 of them none takes the book.
        if (ILog(dimensions) + ILog(entries) > 24)
        {
            return "claims " + entries + " entries of " + dimensions + " dimensions, more than a Vorbis decoder takes";
        }

        var moreThanHeld = "claims " + entries + " entries, more than its packet could describe";
        if (bits.Read(1) == 1)
        {
            // Ordered: runs of entries of one length, each length one more than the last.
            var length = bits.Read(5) + 1;
            for (var current = 0u; current < entries; length++)
            {
                var number = bits.Read(ILog(entries - current));
                if (bits.Out || length > 32 || number > entries - current)
                {
                    return moreThanHeld;
                }

                current += number;
            }
        }
        else
        {
            var sparse = bits.Read(1) == 1;
            if (bits.Left < (long)entries * (sparse ? 1 : 5))
            {
                return moreThanHeld;
            }

            for (var entry = 0u; entry < entries; entry++)
            {
                if (!sparse || bits.Read(1) == 1)
                {
                    bits.Read(5);
                }
            }
        }

        var lookup = bits.Read(4);
        if (lookup == 0)
        {
            return null;
        }

        if (lookup > 2)
        {
            return "has a lookup of type " + lookup + ", which no Vorbis decoder knows";
        }

        bits.Skip(64);
        var valueBits = bits.Read(4) + 1;
        bits.Skip(1);
        long values = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
        if (values < 0 || bits.Left < values * valueBits)
        {
            return "claims " + entries + " entries of " + dimensions + " dimensions, more values than its packet could describe";
        }

        bits.Skip(values * valueBits);
        return null;
    }

    // The greatest count whose power of the dimensions is at most the entries; none for no dimensions.
    private static long Lookup1Values(uint entries, uint dimensions)
    {
        if (dimensions == 0)
        {
            return -1;
        }

        var r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (Math.Pow(r + 1, dimensions) <= entries)
        {
            r++;
        }

        while (r > 0 && Math.Pow(r, dimensions) > entries)
        {
            r--;
        }

        return r;
    }

    private static int ILog(uint value) => value == 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount(value);

    // The packet's bits, least significant first; a read past the end gives nothing and marks it.
    private ref struct Bits(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private long _at;

        public bool Out { get; private set; }

        public readonly long Left => Math.Max(0, (_bytes.Length * 8L) - _at);

        public uint Read(int count)
        {
            if (count > Left)
            {
                Out = true;
                _at = _bytes.Length * 8L;
                return 0;
            }

            uint value = 0;
            for (var i = 0; i < count; i++, _at++)
            {
                value |= (uint)((_bytes[(int)(_at >> 3)] >> (int)(_at & 7)) & 1) << i;
            }

            return value;
        }

        public void Skip(long count)
        {
            if (count > Left)
            {
                Out = true;
                _at = _bytes.Length * 8L;
                return;
            }

            _at += count;
        }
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
