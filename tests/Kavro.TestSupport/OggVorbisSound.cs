namespace Kavro.Tests.TestSupport;

/// <summary>
/// A small Ogg Vorbis sound built by hand (no encoder is at hand): the three headers a Vorbis reader needs (one codebook,
/// one floor, residue, mapping and mode), on pages with their checksums, and one page of silence
/// whose granule position gives the sound's length.
/// </summary>
public static class OggVorbisSound
{
    /// <summary>The sound's bytes: one channel at <paramref name="rate"/>, <paramref name="samples"/> long. A comment count of <paramref name="comments"/> with no comments, or a codebook of <paramref name="entries"/> entries (of which two are described; its lengths <paramref name="ordered"/> as runs that the rest of the header does not describe), is a header that claims more than it holds. A <paramref name="lookup"/> of 1 or 2 adds a second codebook of two entries whose vectors of <paramref name="dimensions"/> come from a lookup of that type, two values described.</summary>
    public static byte[] Build(int rate = 8000, long samples = 800, uint comments = 0, uint entries = 2, bool ordered = false, uint lookup = 0, uint dimensions = 1)
    {
        var pages = new List<byte>();
        pages.AddRange(Page([Identification(rate)], 0, 0x02, 0));
        pages.AddRange(Page([Comment(comments), Setup(entries, ordered, lookup, dimensions)], 0, 0x00, 1));
        pages.AddRange(Page([[0x00]], samples, 0x04, 2));
        return [.. pages];
    }

    private static byte[] Identification(int rate)
    {
        var b = new Bits();
        b.Put(1, 8);
        b.PutAll("vorbis"u8);
        b.Put(0, 32);
        b.Put(1, 8);
        b.Put((uint)rate, 32);
        b.Put(0, 32); b.Put(0, 32); b.Put(0, 32);
        b.Put(8, 4); b.Put(8, 4);
        b.Put(1, 1);
        return b.ToArray();
    }

    private static byte[] Comment(uint comments)
    {
        var b = new Bits();
        b.Put(3, 8);
        b.PutAll("vorbis"u8);
        b.Put(0, 32);
        b.Put(comments, 32);
        b.Put(1, 1);
        return b.ToArray();
    }

    private static byte[] Setup(uint entries, bool ordered, uint lookup, uint dimensions)
    {
        var b = new Bits();
        b.Put(5, 8);
        b.PutAll("vorbis"u8);
        // One codebook of two entries of one bit, no lookup.
        b.Put(lookup > 0 ? 1u : 0, 8);
        b.Put(0x564342, 24); b.Put(1, 16); b.Put(entries, 24);
        b.Put(ordered ? 1u : 0, 1); b.Put(0, 1); b.Put(0, 5); b.Put(0, 5);
        b.Put(0, 4);
        if (lookup > 0)
        {
            // Two entries of one bit, their vectors from values of one bit: no minimum, no step.
            b.Put(0x564342, 24); b.Put(dimensions, 16); b.Put(2, 24);
            b.Put(0, 1); b.Put(0, 1); b.Put(0, 5); b.Put(0, 5);
            b.Put(lookup, 4); b.Put(0, 32); b.Put(0, 32); b.Put(0, 4); b.Put(0, 1);
            b.Put(1, 1); b.Put(0, 1);
        }

        // One time value, unused.
        b.Put(0, 6); b.Put(0, 16);
        // One floor of type 1, no partitions.
        b.Put(0, 6); b.Put(1, 16); b.Put(0, 5); b.Put(0, 2); b.Put(4, 4);
        // One residue of type 0, one class, no books.
        b.Put(0, 6); b.Put(0, 16); b.Put(0, 24); b.Put(0, 24); b.Put(0, 24); b.Put(0, 6); b.Put(0, 8);
        b.Put(0, 3); b.Put(0, 1);
        // One mapping of one submap, no coupling.
        b.Put(0, 6); b.Put(0, 16); b.Put(0, 1); b.Put(0, 1); b.Put(0, 2);
        b.Put(0, 8); b.Put(0, 8); b.Put(0, 8);
        // One mode, short blocks.
        b.Put(0, 6); b.Put(0, 1); b.Put(0, 16); b.Put(0, 16); b.Put(0, 8);
        b.Put(1, 1);
        return b.ToArray();
    }

    private static byte[] Page(byte[][] packets, long granule, byte flags, uint sequence)
    {
        var lacing = new List<byte>();
        foreach (var one in packets)
        {
            var left = one.Length;
            for (; left >= 255; left -= 255)
            {
                lacing.Add(255);
            }

            lacing.Add((byte)left);
        }

        byte[] packet = [.. packets.SelectMany(p => p)];
        var page = new byte[27 + lacing.Count + packet.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BitConverter.TryWriteBytes(page.AsSpan(6), granule);
        BitConverter.TryWriteBytes(page.AsSpan(14), 0x4b41u);
        BitConverter.TryWriteBytes(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, 27);
        packet.CopyTo(page, 27 + lacing.Count);
        BitConverter.TryWriteBytes(page.AsSpan(22), Crc(page));
        return page;
    }

    private static uint Crc(byte[] data)
    {
        uint crc = 0;
        foreach (var x in data)
        {
            crc ^= (uint)x << 24;
            for (var i = 0; i < 8; i++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }
        return crc;
    }

    private sealed class Bits
    {
        private readonly List<byte> _bytes = [];
        private int _bit;

        public void Put(uint value, int count)
        {
            for (var i = 0; i < count; i++)
            {
                if (_bit == 0)
                {
                    _bytes.Add(0);
                }

                if (((value >> i) & 1) != 0)
                {
                    _bytes[^1] |= (byte)(1 << _bit);
                }

                _bit = (_bit + 1) & 7;
            }
        }

        public void PutAll(ReadOnlySpan<byte> bytes)
        {
            foreach (var one in bytes)
            {
                Put(one, 8);
            }
        }

        public byte[] ToArray() => [.. _bytes];
    }
}
