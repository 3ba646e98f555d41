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

    // The file of the last record, held open for the next one (a record is written on every
    // display change), and the path it was opened by.
    private static DeviceFileStream? s_file;
    private static string? s_filePath;

    // Whether the records lost since the last one written have been named: one warning for them all.
    private static bool s_lossSaid;

    public static void ResetForNewProcess()
    {
        // Until start-up knows the folders the path has none; each record works it out again.
        log_path = "app.log";
        pid = "xxx";
        lock (s_fileLock)
        {
            CloseFile();
            s_lossSaid = false;
        }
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

            // Names read from damaged files may carry control characters: the log is read by grep.
            var record = LocalNowText() + " : [" + pid + "] " + TextForLog.Printable(text) + "\r\n\r\n";
            var bytes = s_utf8NoBom.GetBytes(record);
            lock (s_fileLock)
            {
                try
                {
                    log_path = PublicClass.tempPath + "app.log";
                    var stream = OpenLogFile(log_path);

                    // At the file's end as it stands now, whoever wrote there since.
                    stream.Seek(0, SeekOrigin.End);
                    stream.Write(bytes);
                    stream.Flush();
                    s_lossSaid = false;
                }
                catch (Exception ex)
                {
                    // The next record opens the file afresh.
                    CloseFile();
                    SayLost(ex);
                }
            }
        }
        catch
        {
            // A lost record must never stop the caller.
        }
    }

    // A log that cannot be written (an immutable file or folder, a full disk) is not kept, and the
    // user would never know: the first record lost says so, once until one is written again.
    private static void SayLost(Exception ex)
    {
        if (s_lossSaid)
        {
            return;
        }

        var why = ex is DeviceFileException ? ex.Message : log_path + " could not be written: " + TextForLog.Reason(ex, log_path);
        EngineConsole.Warning(why + ": the log is not kept until it can be written again");
        s_lossSaid = true;
    }

    // The file held open when it is still the one at the path, else the file at the path, made
    // with its folder when missing, through the door: a link in its place is removed, never
    // followed, and a folder there set aside. Something else that is no regular file there (a FIFO
    // would hold every start for ever) is set aside beside it, said once, and a new log begun.
    // Each record reaches the system as it is written (the stream is flushed after it).
    private static DeviceFileStream OpenLogFile(string path)
    {
        if (s_file is not null && string.Equals(s_filePath, path, StringComparison.Ordinal) && DeviceFiles.IsFile(path))
        {
            return s_file;
        }

        CloseFile();
        try
        {
            s_file = DeviceFiles.OpenWrite(path, WriteMode.Append);
        }
        catch (DeviceFileException ex) when (ex.Fault is FileFault.NotRegular or FileFault.IsFolder)
        {
            var aside = DeviceFiles.SetAside(path);
            s_file = DeviceFiles.OpenWrite(path, WriteMode.Append);
            s_filePath = path;
            EngineConsole.Warning(ex.Message + ": it is set aside as " + Path.GetFileName(aside) + " and a new log begun");
            return s_file;
        }

        s_filePath = path;
        return s_file;
    }

    private static void CloseFile()
    {
        var file = s_file;
        (s_file, s_filePath) = (null, null);
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing of it is waiting to be written.
        }
    }

    /// <summary>The local date and time as a record starts with it: short date, blank, long time.</summary>
    public static string LocalNowText()
    {
        var provider = Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System;
        return provider.GetLocalNow().DateTime.ToString("G", CultureInfo.CurrentCulture);
    }
}
