namespace Kavro.Files;

/// <summary>
/// SQLite's quick check of a module's databases, which a launch's check of lengths and heads cannot
/// replace (a damaged index page its scene never reads): run once per installed copy of each
/// database (its path, length and time of writing), on the thread pool, never on the frame loop. A
/// finding is never acted on under the running scene: the module's next launch asks
/// <see cref="FindingFor"/> and takes the file back as damage.
/// </summary>
public static class ModuleDatabaseChecks
{
    private sealed class State
    {
        public readonly object Gate = new();

        public readonly HashSet<(string Path, long Length, DateTime Written)> Started = [];

        public readonly Dictionary<string, string> Findings = new(StringComparer.Ordinal);

        public int Running;
    }

    private static State s_state = null!;

    public static void ResetForNewProcess() => s_state = new();

    /// <summary>Starts the quick check of each database of <paramref name="files"/> not yet checked as it now stands.</summary>
    public static void Start(IEnumerable<string> files)
    {
        // A check still running when the process state is reset writes into the state it began with.
        var state = s_state;
        foreach (var file in files.Where(f => DownloadVerification.KindOf(f) == DownloadKind.Database))
        {
            var full = Path.GetFullPath(file);
            if (DeviceFiles.LengthOf(full) is not { } length || DeviceFiles.LastWriteTimeUtc(full) is not { } written)
            {
                continue;
            }

            lock (state.Gate)
            {
                if (!state.Started.Add((full, length, written)))
                {
                    continue;
                }

                state.Running++;
            }

            _ = Task.Run(() =>
            {
                var finding = DatabaseFile.QuickCheckFinding(full);
                lock (state.Gate)
                {
                    if (finding is not null)
                    {
                        state.Findings[full] = finding;
                    }

                    state.Running--;
                }
            });
        }
    }

    /// <summary>What the quick check found wrong with the installed database at <paramref name="file"/>, or none; a finding is given once.</summary>
    public static string? FindingFor(string file)
    {
        var state = s_state;
        lock (state.Gate)
        {
            return state.Findings.Remove(Path.GetFullPath(file), out var finding) ? "SQLite's quick check finds it damaged: " + finding : null;
        }
    }

    /// <summary>Whether every quick check started so far has ended (for the tests, which wait for it).</summary>
    public static bool Idle
    {
        get
        {
            var state = s_state;
            lock (state.Gate)
            {
                return state.Running == 0;
            }
        }
    }
}
