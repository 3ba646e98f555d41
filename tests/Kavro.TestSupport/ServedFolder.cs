using Kavro.Host;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// A fresh device with its home folders, and the content server on 127.0.0.1 serving a folder of its
/// own, with the download client's pause between attempts shortened so that retries come quickly
/// (its waits on the server are the harness's hang guard: a test of a time-out sets its own).
/// </summary>
public sealed class ServedFolder : IAsyncDisposable
{
    private ServedFolder(SystemHarness home, string root, ContentServer server)
    {
        Home = home;
        Root = root;
        Server = server;
    }

    public SystemHarness Home { get; }

    /// <summary>The served folder, ending in "/".</summary>
    public string Root { get; }

    public ContentServer Server { get; }

    public static async Task<ServedFolder> StartAsync()
    {
        // After the harness, whose process reset puts the settings back to their shipped values.
        var home = new SystemHarness().UseHomeFolders();
        KavroSettings.DownloadRetryDelay = TimeSpan.FromMilliseconds(20);
        var root = home.Root + "/served/";
        Directory.CreateDirectory(root);
        return new ServedFolder(home, root, await ContentServer.StartAsync(root));
    }

    /// <summary>Puts a file into the served folder and gives its address.</summary>
    public string Serve(string relative, byte[] bytes)
    {
        var path = Root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Url(relative);
    }

    public string Url(string relative) => Server.BaseAddress + relative;

    /// <summary>The same <paramref name="size"/> bytes for the same <paramref name="seed"/>.</summary>
    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A bundle of our own writer named <paramref name="name"/>, holding one text of <paramref name="size"/> letters made from <paramref name="seed"/>.</summary>
    public static byte[] Bundle(string name, int size, int seed)
    {
        var random = new Random(seed);
        var text = new string([.. Enumerable.Range(0, size).Select(_ => (char)('a' + random.Next(26)))]);
        return new BundleWriter(name).AddText("notes", text).ToBytes();
    }

    /// <summary>The bytes of a SQLite database whose one table holds <paramref name="rows"/>.</summary>
    public static byte[] Database<T>(params T[] rows) where T : new()
    {
        var path = Path.Combine(Path.GetTempPath(), "kavro-db-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Kavro.Samples.SampleDatabase.Write(path, rows);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The device first: its requests end, so the server has none left to wait for.
        Home.Runtime.Dispose();
        await Server.DisposeAsync();
        Home.Dispose();
    }
}
