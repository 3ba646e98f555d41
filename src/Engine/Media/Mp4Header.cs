/*
 * Reads a video's length, frame count, frame rate and size from the box tree of an MP4 stream,
 * without decoding any picture. Read starts Walk over the whole stream; Walk recurses into
 * container boxes and gathers numbers in one shared State, from which Read then builds the record.
 * A track's numbers wait in the Pending fields until its whole box is walked, because only its
 * handler box tells whether it is video. Write builds a small file in the same layout that Read
 * can take back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kavro.Engine;

/// <summary>What the boxes of an MP4 (QuickTime) file say about its video: length, frames, frame rate and size.</summary>
public sealed record Mp4Header(double Length, long FrameCount, double FrameRate, int Width, int Height)
{
    /// <summary>Reads the movie header and the first video track; null when the bytes are not such a file.</summary>
    public static Mp4Header? Read(Stream stream)
    {
        var state = new State();
        try
        {
            Walk(stream, 0, stream.Length, state);
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or ArgumentOutOfRangeException)
        {
            // A box cut short or a failed read drops everything gathered so far, rather than
            // giving a half-filled header.
            return null;
        }

        // The timescale stays 0 when no movie header was found, which is where most streams of
        // another format end up; it is also the divisor below.
        if (state.MovieTimescale <= 0)
        {
            return null;
        }

        var length = state.MovieDuration / (double)state.MovieTimescale;
        if (state.TrackTimescale > 0 && state.TrackDuration > 0)
        {
            // The video track's own duration, in its own timescale, wins over the movie's: 90000
            // ticks at 30000 per second give 3 seconds.
            length = state.TrackDuration / (double)state.TrackTimescale;
        }

        // This is the average rate: 60 samples over 2 seconds give 30. Without samples or length
        // it is 0, which also avoids dividing by zero.
        var rate = state.Samples > 0 && length > 0 ? state.Samples / length : 0;
        return new Mp4Header(length, state.Samples, rate, state.Width, state.Height);
    }

    public static Mp4Header? Read(string path)
    {
        try
        {
            using var stream = DeviceFiles.OpenRead(path);
            return Read(stream);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private sealed class State
    {
        public long MovieTimescale;
        public long MovieDuration;
        public long TrackTimescale;
        public long TrackDuration;
        public long Samples;
        public int Width;
        public int Height;
        public bool VideoFound;
        // Per track while reading it.
        public bool InVideoTrack;
        public long PendingTimescale;
        public long PendingDuration;
        public long PendingSamples;
        public int PendingWidth;
        public int PendingHeight;
    }

    private static void Walk(Stream s, long start, long end, State state)
    {
        var pos = start;
        Span<byte> head = stackalloc byte[16];
        // A box header takes at least 8 bytes, so a shorter tail is ignored.
        while (pos + 8 <= end)
        {
            s.Position = pos;
            s.ReadExactly(head[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = Encoding.ASCII.GetString(head[4..8]);
            var headerSize = 8L;
            // Size 1 means that the real size follows the type as 64 bits; size 0 means that the
            // box runs to the end of its parent.
            if (size == 1)
            {
                s.ReadExactly(head[8..16]);
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(head[8..16]);
                headerSize = 16;
            }
            else if (size == 0)
            {
                size = end - pos;
            }

            // A size below the header's would keep the loop from moving forward, and one past the
            // end would leave the parent. Either ends this level only; what was gathered stays.
            if (size < headerSize || pos + size > end)
            {
                return;
            }

            var body = pos + headerSize;
            var bodyEnd = pos + size;
            switch (type)
            {
                // These boxes matter only for the boxes inside them. A type without a case is
                // stepped over.
                case "moov" or "mdia" or "minf" or "stbl":
                    Walk(s, body, bodyEnd, state);
                    break;
                case "trak":
                    state.InVideoTrack = false;
                    state.PendingSamples = 0;
                    Walk(s, body, bodyEnd, state);
                    // The first video track wins; later ones are walked but not copied.
                    if (state.InVideoTrack && !state.VideoFound)
                    {
                        state.VideoFound = true;
                        state.TrackTimescale = state.PendingTimescale;
                        state.TrackDuration = state.PendingDuration;
                        state.Samples = state.PendingSamples;
                        state.Width = state.PendingWidth;
                        state.Height = state.PendingHeight;
                    }

                    break;
                case "mvhd":
                    (state.MovieTimescale, state.MovieDuration) = ReadTimes(s, body);
                    break;
                case "mdhd":
                    (state.PendingTimescale, state.PendingDuration) = ReadTimes(s, body);
                    break;
                case "hdlr":
                    // The handler type comes after 4 bytes of version and flags and 4 more bytes.
                    s.Position = body + 8;
                    s.ReadExactly(head[..4]);
                    // Or-ing keeps a match when another handler box in the same track names a
                    // different type.
                    state.InVideoTrack |= head[..4].SequenceEqual("vide"u8);
                    break;
                case "tkhd":
                    // Width and height are the last two 16.16 numbers of the box.
                    s.Position = bodyEnd - 8;
                    s.ReadExactly(head[..8]);
                    // The shift drops the 16 fraction bits: 0x01400000 becomes 320.
                    state.PendingWidth = (int)(BinaryPrimitives.ReadUInt32BigEndian(head) >> 16);
                    state.PendingHeight = (int)(BinaryPrimitives.ReadUInt32BigEndian(head[4..8]) >> 16);
                    break;
                case "stts":
                    s.Position = body + 4;
                    s.ReadExactly(head[..4]);
                    var entries = BinaryPrimitives.ReadUInt32BigEndian(head);
                    long total = 0;
                    // Each 8-byte entry holds a sample count and a duration per sample; only the
                    // counts are added, so (10, 512) and (20, 256) give 30. The position check
                    // keeps an overstated entry count from reading past the box.
                    for (var i = 0; i < entries && s.Position + 8 <= bodyEnd; i++)
                    {
                        s.ReadExactly(head[..8]);
                        total += BinaryPrimitives.ReadUInt32BigEndian(head);
                    }

                    state.PendingSamples = total;
                    break;
            }

            // Moves on by the declared size, wherever the case above left the stream.
            pos = bodyEnd;
        }
    }

    private static (long Timescale, long Duration) ReadTimes(Stream s, long body)
    {
        Span<byte> b = stackalloc byte[32];
        s.Position = body;
        s.ReadExactly(b[..1]);
        var version = b[0];
        // Version 1 stores the two dates before the timescale as 64 bits each, 16 bytes to skip,
        // and a 64-bit duration. Otherwise the dates take 8 bytes and the duration 32 bits.
        if (version == 1)
        {
            s.Position = body + 4 + 16;
            s.ReadExactly(b[..12]);
            return (BinaryPrimitives.ReadUInt32BigEndian(b), (long)BinaryPrimitives.ReadUInt64BigEndian(b[4..12]));
        }

        s.Position = body + 4 + 8;
        s.ReadExactly(b[..8]);
        return (BinaryPrimitives.ReadUInt32BigEndian(b), BinaryPrimitives.ReadUInt32BigEndian(b[4..8]));
    }

    /// <summary>Writes a minimal file with one video track of the given length and frame count (for fixtures and samples).</summary>
    public static byte[] Write(double seconds, int frames, int width = 320, int height = 240)
    {
        const uint timescale = 1000;
        // Durations are in milliseconds: 2.5 seconds become 2500.
        var duration = (uint)Math.Round(seconds * timescale);
        static byte[] Box(string type, params byte[][] parts)
        {
            var bodyLength = parts.Sum(p => p.Length);
            var box = new byte[8 + bodyLength];
            // The stored size counts the 8 header bytes too, as Walk expects.
            BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
            Encoding.ASCII.GetBytes(type, box.AsSpan(4, 4));
            var at = 8;
            foreach (var p in parts)
            {
                p.CopyTo(box, at);
                at += p.Length;
            }

            return box;
        }

        static byte[] U32(params uint[] values)
        {
            var b = new byte[values.Length * 4];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(i * 4), values[i]);
            }

            return b;
        }

        var mvhd = Box("mvhd", U32(0, 0, 0, timescale, duration), new byte[80]);
        // The size goes last, shifted into 16.16 form, because Walk reads it back from the end of
        // the box.
        var tkhd = Box("tkhd", U32(0, 0, 0, 1, 0, duration), new byte[52], U32((uint)width << 16, (uint)height << 16));
        var mdhd = Box("mdhd", U32(0, 0, 0, timescale, duration, 0));
        var hdlr = Box("hdlr", U32(0, 0), "vide"u8.ToArray(), new byte[12], [0]);
        // Rounded to whole ticks: 60 frames in 2000 ticks get 33 each, 1980 together. Read still
        // finds 30 frames per second, since it takes the length from the media header.
        var delta = frames > 0 ? (uint)Math.Round((double)duration / frames) : 0;
        var stts = Box("stts", U32(0, 1, (uint)frames, delta));
        var trak = Box("trak", tkhd, Box("mdia", mdhd, hdlr, Box("minf", Box("stbl", stts))));
        var ftyp = Box("ftyp", "isom"u8.ToArray(), U32(512), "isommp41"u8.ToArray());
        return [.. ftyp, .. Box("moov", mvhd, trak)];
    }
}
