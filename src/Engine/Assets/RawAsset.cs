using System.Text;

namespace Kavro.Engine;

/// <summary>Text or raw bytes carried by a bundle (texts, data files, timelines as JSON).</summary>
public sealed class RawAsset : EngineObject
{
    public RawAsset(string name, byte[] bytes) : base(name)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));

    public override string ToString() => Text;
}
