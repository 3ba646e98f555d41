using System.Security.Cryptography;
using System.Text;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// Folders the test processes of one build share, each made once by the first process that needs
/// it (the suite runs a process per project side by side, and each would make the same folder):
/// kept under the temporary folder by a key of what makes it, the builds of that code included,
/// put in place whole by one rename, and only read after that. A folder no process has used for a
/// day (another build's) is removed by the next process that makes one.
/// </summary>
public static class SharedFolders
{
    private static readonly TimeSpan Unused = TimeSpan.FromDays(1);

    private const string Making = ".making-";

    /// <summary>The folder for <paramref name="name"/> made as <paramref name="stamp"/> says, <paramref name="make"/> writing it into the empty folder it is given when no process has yet.</summary>
    public static string Get(string name, string stamp, Action<string> make)
    {
        var root = Path.Combine(Path.GetTempPath(), "kavro-test-shared");
        Directory.CreateDirectory(root);
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + stamp)))[..32].ToLowerInvariant();
        var folder = Path.Combine(root, name + "-" + key);
        if (!Directory.Exists(folder))
        {
            var making = folder + Making + Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(making);
            try
            {
                make(making);
                Directory.Move(making, folder);
            }
            catch (IOException) when (Directory.Exists(folder))
            {
                // Another process put its own in place first: the same folder.
            }
            finally
            {
                Remove(making);
            }

            RemoveUnused(root);
        }

        Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow);
        return folder;
    }

    private static void RemoveUnused(string root)
    {
        foreach (var entry in Directory.GetDirectories(root))
        {
            if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(entry) > Unused)
            {
                Remove(entry);
            }
        }
    }

    private static void Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
