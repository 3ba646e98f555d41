namespace Kavro.Engine;

/// <summary>
/// A file of the device that the door refused or could not read or write. The message is one line
/// for a person: the file's own path (never a temporary name the door wrote through) and the cause
/// in plain words, so a caller logs it as it stands.
/// </summary>
public sealed class DeviceFileException : IOException
{
    public DeviceFileException(string path, FileFault fault, string message, Exception? inner = null)
        : base(message, inner)
    {
        FilePath = path;
        Fault = fault;
    }

    /// <summary>The file or folder the caller named.</summary>
    public string FilePath { get; }

    public FileFault Fault { get; }
}
