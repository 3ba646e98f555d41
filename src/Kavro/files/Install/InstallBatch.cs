namespace Kavro.Files;

/// <summary>
/// Files that arrive one by one (a picture book's update, its list with them) and go in together,
/// as one installation with one journal and one write of the record.
/// <list type="number">
/// <item>each file is checked by its caller before <see cref="Add"/> takes it, and is staged beside
/// its place at once under the door's temporary name, so that nothing of it is read again;</item>
/// <item><see cref="Commit"/> puts every file taken so far in place as one installation, their rows
/// in its journal, and starts the batch again empty; a failure leaves every old file in place;</item>
/// <item><see cref="Abandon"/> drops what was taken and not yet put in; a kill before the commit
/// leaves only temporaries, which the next start sweeps.</item>
/// </list>
/// Files outside the home (no journal there) are put in place as they arrive.
/// </summary>
public sealed class InstallBatch
{
    private readonly Lock _gate = new();
    private readonly List<string> _targets = [];
    private Installation? _installation;

    /// <summary>How many files wait for <see cref="Commit"/>.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _targets.Count;
            }
        }
    }

    /// <summary>
    /// Takes the complete, checked file <paramref name="temporary"/> for <paramref name="target"/>,
    /// its row from <paramref name="from"/>; it goes in at <see cref="Commit"/>. Any thread.
    /// </summary>
    /// <exception cref="DeviceFileException">The file cannot be staged beside its place; nothing of it is taken.</exception>
    public void Add(string temporary, string target, Origin from)
    {
        if (!Installation.CanJournal(target))
        {
            DownloadInstall.PlaceFile(temporary, target, keepRow: true, from);
            return;
        }

        lock (_gate)
        {
            var installation = _installation ??= Installation.Begin();
            var staged = installation.StageFile(target);
            DeviceFiles.Move(temporary, staged, overwrite: true);
            installation.DropRows([target]);
            if (InstalledRecord.RelativeOf(target) is { } relative && InstalledRecord.RowOf(staged, from) is { } row)
            {
                installation.PutRows([row with { Relative = relative }]);
            }

            _targets.Add(target);
        }
    }

    /// <summary>Takes <paramref name="bytes"/> as the file <paramref name="path"/>, written whole beside it now; it goes in at <see cref="Commit"/>.</summary>
    /// <exception cref="DeviceFileException">The file cannot be written beside its place.</exception>
    public void AddBytes(string path, ReadOnlyMemory<byte> bytes, Origin from)
    {
        if (!Installation.CanJournal(path))
        {
            Installation.WriteFile(path, bytes, from);
            return;
        }

        lock (_gate)
        {
            var installation = _installation ??= Installation.Begin();
            DeviceFiles.WriteAllBytes(installation.StageFile(path), bytes);
            if (InstalledRecord.RelativeOf(path) is { } relative)
            {
                installation.PutRows([new InstalledDataFile(relative, InstalledFrom.Package, bytes.Length, InstalledData.DigestOf(bytes.Span), from, InstalledData.IsRewritten(relative))]);
            }

            _targets.Add(path);
        }
    }

    /// <summary>Puts every file taken in place as one installation; the batch is empty after, whatever the outcome.</summary>
    /// <exception cref="DeviceFileException">A move failed: every old file is in place (or the next start finishes the installation).</exception>
    public void Commit()
    {
        Installation? installation;
        List<string> targets;
        lock (_gate)
        {
            (installation, _installation) = (_installation, null);
            targets = [.. _targets];
            _targets.Clear();
        }

        if (installation is null)
        {
            return;
        }

        installation.Commit();

        foreach (var target in targets)
        {
            Installation.DropReplacedDamage(target);
        }
    }

    /// <summary>Drops what was taken and not put in.</summary>
    public void Abandon()
    {
        Installation? installation;
        lock (_gate)
        {
            (installation, _installation) = (_installation, null);
            _targets.Clear();
        }

        installation?.Abandon();
    }
}
