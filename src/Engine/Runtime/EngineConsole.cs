namespace Kavro.Engine;

/// <summary>The current runtime's console log, for code that has no runtime at hand.</summary>
public static class EngineConsole
{
    public static void Info(string message) => Runtime.CurrentOrNull?.Log.Info(message);

    public static void Warning(string message) => Runtime.CurrentOrNull?.Log.Warning(message);

    public static void Error(string message) => Runtime.CurrentOrNull?.Log.Error(message);

    public static void Exception(Exception ex) => Runtime.CurrentOrNull?.Log.Exception(ex);
}
