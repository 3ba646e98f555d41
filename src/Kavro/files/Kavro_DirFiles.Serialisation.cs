using System.Text.Json;

namespace Kavro.Files;

public static partial class Kavro_DirFiles
{
    /// <summary>
    /// <paramref name="obj"/> in the binary object form, followed by zero bytes up to the capacity of
    /// the buffer it was written into (256 bytes at least, doubling as it grows). Readers stop at the
    /// end record. An object of a kind the form does not hold is an error raised to the caller.
    /// </summary>
    public static byte[] Object2Bytes(object obj)
    {
        var stream = NrbfWriter.Serialize(obj);
        var capacity = 256;
        while (capacity < stream.Length)
        {
            capacity *= 2;
        }

        var blob = new byte[capacity];
        stream.CopyTo(blob, 0);
        return blob;
    }

    /// <summary>The object a binary-form blob holds; bytes after its end record are ignored. Errors reach the caller.</summary>
    public static object? Bytes2Object(byte[] buff) => NrbfReader.Read(buff);

    /// <summary>The blob read as <typeparamref name="T"/>. Errors reach the caller.</summary>
    public static T? Bytes2Object<T>(byte[] buff) => NrbfReader.Read<T>(buff);

    /// <summary><paramref name="o"/> as JSON text with default settings (public fields included).</summary>
    public static string SerializeClassObject(object o) => JsonSerializer.Serialize(o, o.GetType(), JsonTool.Options);

    /// <summary>JSON text to <typeparamref name="T"/>, read strictly; a text that cannot be read raises <see cref="JsonException"/>.</summary>
    public static T? DeserializeObject<T>(string i) => StrictJson.Deserialize<T>(i, JsonTool.Options);
}
