using Microsoft.Win32.SafeHandles;

namespace Kavro.Engine;

/// <summary>
/// A file the door opened. Its reads and writes fail as the door's failures do, naming the file the
/// caller named (a download's target, not the temporary file it streams into), so that a disk that
/// fills up half-way through says so in the same words as one that was full from the start.
/// </summary>
public sealed class DeviceFileStream : FileStream
{
    private readonly string _name;

    internal DeviceFileStream(SafeFileHandle handle, FileAccess access, string name, int bufferSize)
        : base(handle, access, bufferSize)
    {
        _name = name;
    }

    /// <summary>The path the caller named.</summary>
    public string FilePath => _name;

    public override int Read(byte[] buffer, int offset, int count) => Reading(() => base.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer)
    {
        try
        {
            return base.Read(buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "read", ex);
        }
    }

    public override int ReadByte() => Reading(base.ReadByte);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            return await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "read", ex);
        }
    }

    // The framework's memory overloads of a derived file stream come here, so this one must not go back to them.
    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        try
        {
            return await base.ReadAsync(buffer, offset, count, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "read", ex);
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Writing(() => base.Write(buffer, offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            base.Write(buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "written", ex);
        }
    }

    public override void WriteByte(byte value) => Writing(() => base.WriteByte(value));

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            await base.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "written", ex);
        }
    }

    public override async Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        try
        {
            await base.WriteAsync(buffer, offset, count, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "written", ex);
        }
    }

    public override void Flush(bool flushToDisk) => Writing(() => base.Flush(flushToDisk));

    public override void Flush() => Writing(base.Flush);

    public override void SetLength(long value) => Writing(() => base.SetLength(value));

    protected override void Dispose(bool disposing)
    {
        try
        {
            base.Dispose(disposing);
        }
        catch (Exception ex) when (disposing && ex is IOException or UnauthorizedAccessException)
        {
            // What the buffer still held did not reach the file.
            throw DeviceFiles.Failure(_name, "written", ex);
        }
    }

    private T Reading<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "read", ex);
        }
    }

    private void Writing(Action write)
    {
        try
        {
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw DeviceFiles.Failure(_name, "written", ex);
        }
    }
}
