using System.Globalization;
using System.Text;

namespace Kavro.Startup;

/// <summary>The application's log file: records appended to "app.log" in the persistent "temp/" folder, never rotated.</summary>
public static class kavro_log
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // Download workers log too: one lock keeps their records whole and keeps a second opener from
    // failing (a failed open would lose the record silently).
    private static readonly Lock s_fileLock = new();

    public static string log_path = null!;

    public static string pid = null!;

    public static void ResetForNewProcess()
    {
        // Until start-up knows the folders the path has none; each record works it out again.
        log_path = "app.log";
        pid = "xxx";
    }

    /// <summary>Appends one record; never fails.</summary>
    public static void kavro_write_log(string text)
    {
        try
        {
            if (string.IsNullOrEmpty(PublicClass.tempPath))
            {
                return;
            }

            var record = LocalNowText() + " : [" + pid + "] " + text + "\r\n\r\n";
            var bytes = s_utf8NoBom.GetBytes(record);
            lock (s_fileLock)
            {
                log_path = PublicClass.tempPath + "app.log";
                if (!File.Exists(log_path))
                {
                    Directory.CreateDirectory(PublicClass.tempPath);
                }

                using var stream = new FileStream(log_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(bytes);
                stream.Flush();
            }
        }
        catch
        {
            // A lost record must never stop the caller.
        }
    }

    /// <summary>The local date and time as a record starts with it: short date, blank, long time.</summary>
    public static string LocalNowText()
    {
        var provider = Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System;
        return provider.GetLocalNow().DateTime.ToString("G", CultureInfo.CurrentCulture);
    }
}
