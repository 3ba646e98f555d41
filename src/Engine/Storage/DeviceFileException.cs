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
        Cause = CauseIn(path, message);
    }

    /// <summary>The cause alone, for a line that names the file already: "no space is left on the disk", "it is a folder, not a regular file".</summary>
    public string Cause { get; }

    /// <summary>The file or folder the caller named.</summary>
    public string FilePath { get; }

    public FileFault Fault { get; }

    private static string CauseIn(string path, string message)
    {
        if (!message.StartsWith(path + " ", StringComparison.Ordinal))
        {
            return message;
        }

        var rest = message[(path.Length + 1)..];
        var colon = rest.IndexOf(": ", StringComparison.Ordinal);
        return rest.StartsWith("could not be ", StringComparison.Ordinal) && colon > 0 ? rest[(colon + 2)..] : "it " + rest;
    }
}
