using System.Net.Sockets;

namespace Kavro.Files;

/// <summary>The step of a download job at which it failed.</summary>
public enum DownloadStep
{
    /// <summary>Asking the server and receiving the file.</summary>
    Transfer,

    /// <summary>Unpacking a received archive.</summary>
    Unpack,

    /// <summary>Storing a received bundle in its stored form.</summary>
    Store,

    /// <summary>Moving a received file into place.</summary>
    Move,

    /// <summary>Checking that a received file is what it must be before it replaces anything.</summary>
    Verify,
}

/// <summary>
/// What a log line says of a failed download: which step failed and why, in words that point at the
/// cause (the server did not answer, answered with an error, the archive is damaged).
/// </summary>
public static class DownloadFailure
{
    public static string Describe(Exception error, string address, DownloadStep step)
    {
        var from = TextForLog.Shorten(address, 200);
        return step switch
        {
            DownloadStep.Transfer => error switch
            {
                HttpRequestException { StatusCode: System.Net.HttpStatusCode.NotFound or System.Net.HttpStatusCode.Gone } missing =>
                    $"the server has no file at {from} (it answered {(int)missing.StatusCode!} {missing.StatusCode})",
                HttpRequestException { StatusCode: { } status } => $"the server answered {(int)status} ({status}) for {from}",
                DownloadDeadlineException or DownloadStalledException or InvalidDataException => $"the answer for {from} is refused: {error.Message}",
                HttpRequestException or TimeoutException or SocketException => $"the server did not answer for {from}: {error.Message}",
                _ => $"the download of {from} failed: {error.Message}",
            },
            DownloadStep.Unpack when error is ArchiveRefusedException => $"the archive from {from} is refused, nothing of it is installed: {error.Message}",
            DownloadStep.Unpack => error is InvalidDataException or ICSharpCode.SharpZipLib.SharpZipBaseException
                ? $"the archive from {from} is damaged: {error.Message}"
                : $"the archive from {from} could not be unpacked: {error.Message}",
            DownloadStep.Store => $"the bundle from {from} could not be stored: {error.Message}",
            DownloadStep.Verify => $"the file from {from} is refused, the one in use stays: {error.Message}",
            _ => $"the file from {from} could not be put in place: {error.Message}",
        };
    }
}
