namespace Kavro.Files;

/// <summary>
/// A bundle's bytes read through the form a device keeps it in: a head held apart (a stored bundle's
/// first bytes, kept in the main database), then the file, each byte combined with a key (a
/// scrambled bundle). Seekable, so the bundle reader reads it in place: no plain copy reaches the
/// disk and no whole copy is held in memory. It owns <c>body</c> and closes it.
/// </summary>
public sealed class BundleFormStream(Stream body, byte[] head, byte key) : Stream
{
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => head.Length + body.Length;

    public override long Position
    {
        get => _position;
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var read = 0;
        if (_position < head.Length && buffer.Length > 0)
        {
            var fromHead = (int)Math.Min(head.Length - _position, buffer.Length);
            head.AsSpan((int)_position, fromHead).CopyTo(buffer);
            read = fromHead;
        }

        if (read < buffer.Length && _position + read >= head.Length)
        {
            var at = _position + read - head.Length;
            if (body.Position != at)
            {
                body.Position = at;
            }

            read += body.Read(buffer[read..]);
        }

        if (key != 0)
        {
            var keys = new System.Numerics.Vector<byte>(key);
            var span = buffer[..read];
            var i = 0;
            for (; i <= span.Length - System.Numerics.Vector<byte>.Count; i += System.Numerics.Vector<byte>.Count)
            {
                (new System.Numerics.Vector<byte>(span[i..]) ^ keys).CopyTo(span[i..]);
            }

            for (; i < span.Length; i++)
            {
                span[i] ^= key;
            }
        }

        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => Length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            body.Dispose();
        }

        base.Dispose(disposing);
    }
}
