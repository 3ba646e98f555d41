using System.Collections.Concurrent;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// The folders of devices their tests have done with, removed on a thread of their own. Unlinking a
/// device's few dozen files just written waits on the disk for tens of milliseconds, which a test
/// process that boots thousands of devices would otherwise wait through once a test; no test reads
/// a folder it has handed over. What is still queued when the process ends is removed then.
/// </summary>
public static class SpentFolders
{
    private static readonly BlockingCollection<string> s_queue = [];

    private static readonly Lazy<Thread> s_remover = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Hands <paramref name="folder"/> over for removal; nothing of it is used after this.</summary>
    public static void Remove(string folder)
    {
        _ = s_remover.Value;
        s_queue.Add(folder);
    }

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "spent test folders" };
        thread.Start();

        // The process ends once the last folder queued is gone (a hang guard bounds the wait).
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            s_queue.CompleteAdding();
            thread.Join(TimeSpan.FromMinutes(1));
        };
        return thread;
    }

    private static void Run()
    {
        foreach (var folder in s_queue.GetConsumingEnumerable())
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
                // A folder a test made unreadable and did not give back: left, as before.
            }
        }
    }
}
