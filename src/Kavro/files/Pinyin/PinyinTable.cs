using System.Buffers.Binary;
using System.Text;

namespace Kavro.Files;

/// <summary>
/// Each ideograph's first Mandarin reading, as upper-case letters with a tone digit ("ZHANG3"),
/// from the table tools/make-pinyin.py derives from Unicode's Unihan data. The table is read from
/// the assembly's resources once, on first use; its layout is described in that script.
/// </summary>
public static class PinyinTable
{
    private const string ResourceName = "Kavro.Files.Pinyin.first-readings.bin";
    private const int MaxTableBytes = 1 << 20;
    private const ushort NoReading = 0xFFFE;
    private const ushort NotHeld = 0xFFFF;

    private static readonly Lazy<Table> s_table = new(Load);

    /// <summary>
    /// The readings the table lists for <paramref name="c"/>: its first reading, or none when the
    /// table holds the character without one. A character the table does not hold raises
    /// <see cref="PinyinLookupException"/>.
    /// </summary>
    public static IReadOnlyList<string> Readings(char c)
    {
        var entry = s_table.Value.EntryOf(c);
        return entry switch
        {
            NotHeld => throw new PinyinLookupException(c),
            NoReading => [],
            _ => [s_table.Value.Readings[entry]],
        };
    }

    private sealed class Table(string[] readings, (int First, ushort[] Entries)[] blocks)
    {
        public string[] Readings { get; } = readings;

        public ushort EntryOf(char c)
        {
            foreach (var (first, entries) in blocks)
            {
                var offset = c - first;
                if (offset >= 0 && offset < entries.Length)
                {
                    return entries[offset];
                }
            }

            return NotHeld;
        }
    }

    private static Table Load()
    {
        using var stream = typeof(PinyinTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the pinyin table is missing from the resources");
        if (stream.Length > MaxTableBytes)
        {
            throw new InvalidDataException("the pinyin table is larger than " + MaxTableBytes + " bytes");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        try
        {
            return Parse(bytes);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new InvalidDataException("the pinyin table ends early", ex);
        }
    }

    private static Table Parse(ReadOnlySpan<byte> data)
    {
        if (!data[..4].SequenceEqual("KPY1"u8))
        {
            throw new InvalidDataException("the pinyin table does not start with its mark");
        }

        var at = 4;
        var readings = new string[BinaryPrimitives.ReadUInt16LittleEndian(data[at..])];
        at += 2;
        for (var i = 0; i < readings.Length; i++)
        {
            var length = data[at];
            readings[i] = Encoding.ASCII.GetString(data.Slice(at + 1, length));
            at += 1 + length;
        }

        var blocks = new (int, ushort[])[BinaryPrimitives.ReadUInt16LittleEndian(data[at..])];
        at += 2;
        for (var b = 0; b < blocks.Length; b++)
        {
            var first = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            var count = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            at += 8;
            if (first + count > char.MaxValue + 1u)
            {
                throw new InvalidDataException("a block of the pinyin table lies beyond the characters it serves");
            }

            var entries = new ushort[count];
            for (var i = 0; i < entries.Length; i++, at += 2)
            {
                entries[i] = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
                if (entries[i] < NoReading && entries[i] >= readings.Length)
                {
                    throw new InvalidDataException("the pinyin table names a reading it does not list");
                }
            }

            blocks[b] = ((int)first, entries);
        }

        return new Table(readings, blocks);
    }
}
