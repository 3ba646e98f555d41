using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests.Assets;

using Texture = Kavro.Engine.Texture;

/// <summary>
/// Builds what a hostile user would hand the system, byte by byte where standard tools would
/// refuse to: zip archives whose headers claim what they like, deflate streams of a gigabyte in a
/// megabyte, binary glTF with any JSON, PNG headers claiming any size.
/// </summary>
internal static class HostileInput
{
    /// <summary>A zip archive written by hand: each entry's claimed size and CRC are whatever the caller says.</summary>
    public sealed class Zip
    {
        private readonly List<(string Name, byte[] Stored, ushort Method, uint Crc, uint Claimed)> _entries = [];

        /// <summary>An entry stored as it is, with its true size and CRC.</summary>
        public Zip Stored(string name, byte[] data) => Raw(name, data, 0, Crc32.HashToUInt32(data), (uint)data.Length);

        public Zip Stored(string name, string text) => Stored(name, Encoding.UTF8.GetBytes(text));

        /// <summary>An entry of raw deflate data claiming <paramref name="claimed"/> bytes.</summary>
        public Zip Deflated(string name, byte[] deflate, uint claimed, uint crc = 0) => Raw(name, deflate, 8, crc, claimed);

        public Zip Raw(string name, byte[] stored, ushort method, uint crc, uint claimed)
        {
            _entries.Add((name, stored, method, crc, claimed));
            return this;
        }

        public byte[] ToBytes()
        {
            using var output = new MemoryStream();
            var central = new MemoryStream();
            var w = new BinaryWriter(output);
            var c = new BinaryWriter(central);
            foreach (var (name, stored, method, crc, claimed) in _entries)
            {
                var offset = (uint)output.Position;
                var nameBytes = Encoding.UTF8.GetBytes(name);
                w.Write(0x04034b50u);
                w.Write((ushort)20);
                w.Write((ushort)0x0800);
                w.Write(method);
                w.Write(0u); // time and date
                w.Write(crc);
                w.Write((uint)stored.Length);
                w.Write(claimed);
                w.Write((ushort)nameBytes.Length);
                w.Write((ushort)0);
                w.Write(nameBytes);
                w.Write(stored);

                c.Write(0x02014b50u);
                c.Write((ushort)20);
                c.Write((ushort)20);
                c.Write((ushort)0x0800);
                c.Write(method);
                c.Write(0u);
                c.Write(crc);
                c.Write((uint)stored.Length);
                c.Write(claimed);
                c.Write((ushort)nameBytes.Length);
                c.Write((ushort)0); // extra
                c.Write((ushort)0); // comment
                c.Write((ushort)0); // disk
                c.Write((ushort)0); // internal attributes
                c.Write(0u); // external attributes
                c.Write(offset);
                c.Write(nameBytes);
            }

            var centralOffset = (uint)output.Position;
            w.Write(central.ToArray());
            w.Write(0x06054b50u);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)_entries.Count);
            w.Write((ushort)_entries.Count);
            w.Write((uint)central.Length);
            w.Write(centralOffset);
            w.Write((ushort)0);
            w.Flush();
            return output.ToArray();
        }
    }

    /// <summary>
    /// Raw deflate data that inflates to <paramref name="mebibytes"/> MiB of zeros, about a
    /// thousandth of that in size: one flushed block of a mebibyte of zeros, repeated, then an
    /// empty final block. Nothing of the inflated size is ever allocated here.
    /// </summary>
    public static byte[] ZerosDeflated(int mebibytes)
    {
        byte[] block;
        using (var buffer = new MemoryStream())
        {
            using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                deflate.Write(new byte[1 << 20]);
                deflate.Flush();
                block = buffer.ToArray();
            }
        }

        var result = new byte[(block.Length * mebibytes) + 2];
        for (var i = 0; i < mebibytes; i++)
        {
            block.CopyTo(result, i * block.Length);
        }

        // A final block of fixed codes holding only its end marker.
        result[^2] = 0x03;
        result[^1] = 0x00;
        return result;
    }

    /// <summary>An index listing one asset at <paramref name="path"/>.</summary>
    public static string IndexFor(string path, string type = "bytes", string? sha256 = null) =>
        $$"""{"format":1,"name":"hostile","assets":[{"name":"a","type":"{{type}}","path":"{{path}}"{{(sha256 is null ? "" : $",\"sha256\":\"{sha256}\"")}}}]}""";

    /// <summary>Binary glTF around any JSON text and binary chunk.</summary>
    public static byte[] Glb(string json, byte[]? bin = null)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var jsonPadded = (jsonBytes.Length + 3) & ~3;
        var binPadded = bin is null ? 0 : (bin.Length + 3) & ~3;
        var total = 12 + 8 + jsonPadded + (bin is null ? 0 : 8 + binPadded);
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        glb.AsSpan(20, jsonPadded).Fill((byte)' ');
        jsonBytes.CopyTo(glb, 20);
        if (bin is not null)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binPadded);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
            bin.CopyTo(glb, at + 8);
        }

        return glb;
    }

    /// <summary>glTF JSON whose <paramref name="count"/> nodes hang one below the other.</summary>
    public static string Chain(int count)
    {
        var text = new StringBuilder("""{"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],"nodes":[""");
        for (var i = 0; i < count; i++)
        {
            text.Append(i + 1 < count ? $$"""{"name":"n{{i}}","children":[{{i + 1}}]},""" : $$"""{"name":"n{{i}}"}""");
        }

        return text.Append("]}").ToString();
    }

    /// <summary>A one-triangle mesh of three float positions and the given index bytes, with room for any accessor text.</summary>
    public static byte[] Triangle(string positionAccessor = """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}""", string indexAccessor = """{"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}""", ushort[]? indices = null, int bufferLength = 44)
    {
        var bin = new byte[44];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        Buffer.BlockCopy(positions, 0, bin, 0, 36);
        Buffer.BlockCopy(indices ?? [0, 1, 2], 0, bin, 36, 6);
        var json = $$"""
            {"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],"nodes":[{"name":"t","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":{{bufferLength}}}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
             "accessors":[{{positionAccessor}},{{indexAccessor}}]}
            """;
        return Glb(json, bin);
    }

    /// <summary>A real PNG whose header is changed to claim <paramref name="width"/> x <paramref name="height"/> pixels (its CRC mended to match).</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var png = new Texture(4, 4).ToPng();
        // Signature (8), then the IHDR chunk: length (4), type (4), width (4), height (4), ..., CRC over type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }
}
