namespace Kavro.Files;

/// <summary>
/// Logging for code that may run on a worker thread: the record goes to the log file at once (the
/// file is shared under a lock) and the console line is handed to the main thread, since the
/// engine's console and its listeners belong to the frame loop.
/// </summary>
public static class WorkerLog
{
    public static void Info(string text)
    {
        kavro_log.kavro_write_log(text);
        Runtime.CurrentOrNull?.Post(() => EngineConsole.Info(text));
    }

    /// <summary>As <see cref="Info"/>, at warning level: something the device keeps could not be done, or something the user asked for is not as it should be, and why.</summary>
    public static void Warning(string text)
    {
        kavro_log.kavro_write_log(text);
        Runtime.CurrentOrNull?.Post(() => EngineConsole.Warning(text));
    }
}
