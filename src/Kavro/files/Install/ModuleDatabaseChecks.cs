namespace Kavro.Files;

/// <summary>
/// SQLite's quick check of a module's databases, which a launch's check of lengths and heads cannot
/// replace (a damaged index page its scene never reads): run once per installed copy of each
/// database (its path, length and time of writing), on the thread pool, never on the frame loop. A
/// finding is never acted on under the running scene: the module's next launch asks
/// <see cref="FindingFor"/> and takes the file back as damage. The finding is also kept beside the
/// database (<see cref="MarkSuffix"/>), so that a launch after the process ended finds it too.
/// </summary>
public static class ModuleDatabaseChecks
{
    private sealed class State
    {
        public readonly object Gate = new();

        public readonly HashSet<(string Path, long Length, DateTime Written)> Started = [];

        public readonly Dictionary<string, string> Findings = new(StringComparer.Ordinal);

        public int Running;

        // The lines of marks that could not be written, said on the frame loop, never from the pool.
        public readonly List<string> Unkept = [];
    }

    /// <summary>What the mark of a finding adds to its database's name, as the main database's mark does.</summary>
    public const string MarkSuffix = ".damaged";

    private static State s_state = null!;

    public static void ResetForNewProcess() => s_state = new();

    /// <summary>Starts the quick check of each database of <paramref name="files"/> not yet checked as it now stands.</summary>
    public static void Start(IEnumerable<string> files)
    {
        // A check still running when the process state is reset writes into the state it began with.
        var state = s_state;
        string[] unkept;
        lock (state.Gate)
        {
            unkept = [.. state.Unkept];
            state.Unkept.Clear();
        }

        foreach (var line in unkept)
        {
            DebugLog.DebugLogWarning(line);
        }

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
                    // Marked and kept under one lock, so that a launch that takes the finding takes its mark with it.
                    if (finding is not null)
                    {
                        state.Findings[full] = finding;
                        if (Mark(full, finding) is { } unkept)
                        {
                            state.Unkept.Add(unkept);
                        }
                    }

                    state.Running--;
                }
            });
        }
    }

    /// <summary>
    /// What the quick check found wrong with the installed database at <paramref name="file"/>, in
    /// this process or an earlier one, or none; a finding is given once, to the launch that takes
    /// the database back, unless <paramref name="keep"/> (a launch that cannot fetch it again leaves
    /// it, and its mark, for the next).
    /// </summary>
    public static string? FindingFor(string file, bool keep = false)
    {
        var full = Path.GetFullPath(file);
        var state = s_state;
        lock (state.Gate)
        {
            string? finding;
            if (keep)
            {
                state.Findings.TryGetValue(full, out finding);
            }
            else
            {
                state.Findings.Remove(full, out finding);
            }

            var mark = full + MarkSuffix;
            if (DeviceFiles.IsFile(mark))
            {
                try
                {
                    finding ??= DeviceFiles.ReadAllText(mark, 4096).Trim();
                    if (!keep)
                    {
                        DeviceFiles.Delete(mark);
                    }
                }
                catch (IOException ex)
                {
                    DebugLog.DebugLogInfo("the quick check's mark " + mark + " is not removed: " + (ex is DeviceFileException door ? door.Cause : ex.Message));
                }
            }

            return string.IsNullOrEmpty(finding) ? null : "SQLite's quick check finds it damaged: " + TextForLog.Printable(finding.ReplaceLineEndings("; "));
        }
    }

    /// <summary>Removes the findings on the database at <paramref name="path"/>, or on the databases below the folder there, and their marks, as it goes or is replaced.</summary>
    public static void DropMarks(string path)
    {
        var databases = DeviceFiles.IsFolder(path) ? DeviceFiles.FilesBelow(path) : [path];
        foreach (var database in databases.Where(f => DownloadVerification.KindOf(f) == DownloadKind.Database))
        {
            var state = s_state;
            lock (state.Gate)
            {
                state.Findings.Remove(Path.GetFullPath(database));
            }

            var mark = Path.GetFullPath(database) + MarkSuffix;
            if (DeviceFiles.IsFile(mark))
            {
                DeviceFiles.Delete(mark);
            }
        }
    }

    // The finding outlives the process: the module may well not be launched again before it ends.
    // The line of a mark that could not be written, or none.
    private static string? Mark(string database, string finding)
    {
        try
        {
            DeviceFiles.WriteAllText(database + MarkSuffix, finding + "\n");
            return null;
        }
        catch (IOException ex)
        {
            return "the quick check's finding on " + database + " is not kept for the next start: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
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
