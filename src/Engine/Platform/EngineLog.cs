using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kavro.Engine;

public enum LogKind
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>
/// The engine's console log: every line goes to the subscribers of its events. Taking the stack of
/// the logging caller costs far more than the line itself, so a line carries one only when someone
/// listens for stacks: <see cref="MessageLogged"/> for every line, <see cref="ProblemLogged"/> for
/// errors, assertions and exceptions; <see cref="LineLogged"/> listeners (the log written out) take none.
/// </summary>
public sealed class EngineLog
{
    /// <summary>Message, stack trace and kind of each console line; raised on the thread that logged.</summary>
    public event Action<string, string, LogKind>? MessageLogged;

    /// <summary>Message and kind of each console line, without its stack trace; raised on the thread that logged.</summary>
    public event Action<string, LogKind>? LineLogged;

    /// <summary>Message, stack trace and kind of each error, assertion and exception line; raised on the thread that logged.</summary>
    public event Action<string, string, LogKind>? ProblemLogged;

    // Not inlined, so that the frames a captured stack leaves out are always these and the capture's own.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Info(string message) => Write(LogKind.Log, message, MessageLogged is null ? string.Empty : CaptureStack());

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Warning(string message) => Write(LogKind.Warning, message, MessageLogged is null ? string.Empty : CaptureStack());

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(string message) =>
        Write(LogKind.Error, message, MessageLogged is null && ProblemLogged is null ? string.Empty : CaptureStack());

    public void Exception(Exception ex) => Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty);

    /// <summary>
    /// Hands the line to the listeners with what is not text escaped (<see cref="TextForLog.Printable"/>):
    /// a name read from a damaged file may carry a NUL or an escape sequence, and the log is read by
    /// tools that take a NUL for the end of the file and by terminals that obey the sequence.
    /// </summary>
    public void Write(LogKind kind, string message, string stackTrace)
    {
        message = TextForLog.Printable(message);
        try
        {
            MessageLogged?.Invoke(message, stackTrace, kind);
            LineLogged?.Invoke(message, kind);
            if (kind is LogKind.Error or LogKind.Assert or LogKind.Exception)
            {
                ProblemLogged?.Invoke(message, stackTrace, kind);
            }
        }
        catch
        {
            // A failing listener must not take the logging caller down with it.
        }
    }

    // The frames of this method and of the logging method are left out.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CaptureStack() => new StackTrace(2, false).ToString();
}
