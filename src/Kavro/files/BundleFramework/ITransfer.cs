namespace Kavro.Files;

/// <summary>
/// One transfer of the bundle framework and its web loader, stepped by the engine and read by
/// their routines once a frame: a "file:///" address, a path inside the shipped data, or an
/// http(s) address. It is never done before the frame after it started.
/// </summary>
public interface ITransfer : IDisposable
{
    string Address { get; }

    bool IsDone { get; }

    /// <summary>0 to 1; 1 once the whole body has arrived.</summary>
    float Progress { get; }

    /// <summary>Why the transfer failed; none while it runs and after it succeeded.</summary>
    string? Error { get; }

    /// <summary>The body once done without error; none otherwise.</summary>
    byte[]? Bytes { get; }

    /// <summary>The body as UTF-8 text (a byte-order mark dropped); empty when there is none.</summary>
    string Text { get; }
}

/// <summary>Starts the framework's transfers.</summary>
public static class Transfers
{
    public static ITransfer Start(string address) => LocalFileTransfer.Start(address);
}
