namespace Kavro.Tests.Startup;

/// <summary>
/// A fresh persistent root in a temporary folder with a runtime of its own: the folder paths of
/// <see cref="PublicClass"/> point into it and its "db/" and "temp/" folders exist. The engine's
/// log lines are kept in <see cref="Lines"/>. Disposing restores the paths and deletes the folder.
/// </summary>
public sealed class TempHome : IDisposable
{
    private readonly string _oldFilePath = PublicClass.filePath;
    private readonly string _oldTempPath = PublicClass.tempPath;
    private readonly string _oldDbPath = PublicClass.kavro_db_path;

    public TempHome()
    {
        Root = Path.Combine(Path.GetTempPath(), "kavro-test-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(Root);
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = new ManualClock(),
            Platform = new PlatformSettings { PersistentDataPath = Root.TrimEnd('/'), StreamingAssetsPath = Root + "shipped" },
        });
        Runtime.Log.MessageLogged += (message, _, _) =>
        {
            lock (Lines)
            {
                Lines.Add(message);
            }
        };

        PublicClass.filePath = Root;
        PublicClass.tempPath = Root + "temp/";
        PublicClass.kavro_db_path = Root + "db/";
        Directory.CreateDirectory(PublicClass.tempPath);
        Directory.CreateDirectory(PublicClass.kavro_db_path);
    }

    /// <summary>The persistent root, ending in "/".</summary>
    public string Root { get; }

    public Runtime Runtime { get; }

    /// <summary>Every engine log line written since the fixture was made.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>The text of the log file "temp/app.log", or "" when nothing was logged.</summary>
    public string LogFile => File.Exists(PublicClass.tempPath + "app.log") ? File.ReadAllText(PublicClass.tempPath + "app.log") : string.Empty;

    /// <summary>Creates a folder below the root (with its parents) and gives its path ending in "/".</summary>
    public string Dir(string relative)
    {
        var path = Root + relative.TrimEnd('/') + "/";
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Writes a file below the root and gives its full path.</summary>
    public string WriteFile(string relative, string text = "x")
    {
        var path = Root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        PublicClass.filePath = _oldFilePath;
        PublicClass.tempPath = _oldTempPath;
        PublicClass.kavro_db_path = _oldDbPath;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temp folder is cleaned by the system later.
        }
    }
}
