using System.Diagnostics;

namespace Kavro.Engine;

public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>The engine's console log: every line goes to the subscribers of <see cref="MessageLogged"/>.</summary>
public sealed class EngineLog
{
    /// <summary>Message, stack trace and kind of each console line; raised on the thread that logged.</summary>
    public event Action<string, string, LogKind>? MessageLogged;

    public void Info(string message) => Write(LogKind.Log, message, CaptureStack());

    public void Warning(string message) => Write(LogKind.Warning, message, CaptureStack());

    public void Error(string message) => Write(LogKind.Error, message, CaptureStack());

    public void Exception(Exception ex) => Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty);

    public void Write(LogKind kind, string message, string stackTrace)
    {
        try
        {
            MessageLogged?.Invoke(message, stackTrace, kind);
        }
        catch
        {
            // A failing listener must not take the logging caller down with it.
        }
    }

    private string CaptureStack() => MessageLogged is null ? string.Empty : new StackTrace(2, false).ToString();
}

/// <summary>The current runtime's console log, for code that has no runtime at hand.</summary>
public static class EngineConsole
{
    public static void Info(string message) => Runtime.CurrentOrNull?.Log.Info(message);

    public static void Warning(string message) => Runtime.CurrentOrNull?.Log.Warning(message);

    public static void Error(string message) => Runtime.CurrentOrNull?.Log.Error(message);

    public static void Exception(Exception ex) => Runtime.CurrentOrNull?.Log.Exception(ex);
}
