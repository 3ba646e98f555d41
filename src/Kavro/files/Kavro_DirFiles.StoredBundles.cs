namespace Kavro.Files;

/// <summary>
/// Stored bundles: a downloaded bundle is kept as its body (every byte after the first 1024) in a
/// file, while its head (the first 1024 bytes, Base64) goes into the table <see cref="Abfiles"/> of
/// the main database under the stored file's bare name. Neither half loads alone; a loader restores
/// the whole bundle into a file of its own first.
/// </summary>
public static partial class Kavro_DirFiles
{
    /// <summary>How many leading bytes of a bundle go into its head row.</summary>
    public const int StoredBundleHeadLength = 1024;

    private const string InPlaceStoreTempName = "Abtemptemp.ab";
    private const int StoredBundleCopyBlock = 1024;

    // The in-place store and the decrypting store share one fixed temporary name.
    private static readonly Lock s_storeTempLock = new();

    /// <summary>
    /// Stores the complete bundle at <paramref name="temp_path"/> as the stored bundle file
    /// <paramref name="dest_path"/> and its head row. A missing source does nothing. The body is written
    /// to a temporary file beside the destination and swapped in, then the head row is written; when
    /// any step fails, the earlier stored file is put back, its row is untouched, the source is kept,
    /// and the error reaches the caller. With <paramref name="decryptFlag"/> the source is unscrambled
    /// first and deleted once the store has succeeded.
    /// </summary>
    public static void SaveAbfile(string temp_path, string dest_path, bool decryptFlag, bool isDeleteSource)
    {
        if (!DeviceFiles.Exists(temp_path))
        {
            return;
        }

        if (decryptFlag)
        {
            lock (s_storeTempLock)
            {
                var plain = PublicClass.InHome(PublicClass.tempPath + InPlaceStoreTempName);
                try
                {
                    UnscrambleFile(temp_path, plain);
                    StoreSplit(plain, dest_path);
                }
                finally
                {
                    DelFile(plain);
                }
            }

            DelFile(temp_path);
            return;
        }

        StoreSplit(temp_path, dest_path);
        if (isDeleteSource)
        {
            DelFile(temp_path);
        }
    }

    /// <summary>
    /// As <see cref="SaveAbfile(string, string, bool, bool)"/> without unscrambling, the source deleted
    /// once stored, with the row <paramref name="rowOf"/> gives of the staged body in the same installation.
    /// </summary>
    internal static void StoreBundle(string temp_path, string dest_path, Func<string, InstalledDataFile?>? rowOf)
    {
        if (!DeviceFiles.Exists(temp_path))
        {
            return;
        }

        StoreSplit(temp_path, dest_path, rowOf);
        DelFile(temp_path);
    }

    /// <summary>
    /// Splits the complete bundle file <paramref name="dest_path"/> in place into its body and head row
    /// (unscrambling it first with <paramref name="decryptFlag"/>). A missing file does nothing; on a
    /// failure the complete bundle is left at <paramref name="dest_path"/> and the error reaches the caller.
    /// </summary>
    public static void SaveAbfile(string dest_path, bool decryptFlag)
    {
        if (!DeviceFiles.Exists(dest_path))
        {
            return;
        }

        lock (s_storeTempLock)
        {
            var whole = PublicClass.InHome(PublicClass.tempPath + InPlaceStoreTempName);
            if (decryptFlag)
            {
                try
                {
                    UnscrambleFile(dest_path, whole);
                    StoreSplit(whole, dest_path);
                }
                finally
                {
                    DelFile(whole);
                }

                return;
            }

            DeviceFiles.Move(dest_path, whole, overwrite: true);
            try
            {
                StoreSplit(whole, dest_path);
            }
            catch
            {
                // The store put back nothing at dest_path (it had moved away), so the bundle goes back whole.
                DeviceFiles.Move(whole, dest_path, overwrite: true);
                throw;
            }

            DelFile(whole);
        }
    }

    /// <summary>
    /// Restores the bundle of the stored bundle file <paramref name="from_path"/> into
    /// <paramref name="temp_path"/>. A missing stored file or head row leaves <paramref name="temp_path"/>
    /// untouched; so does a head that is not Base64, which is an error. A failure while writing removes
    /// the partial file. Errors reach the caller.
    /// </summary>
    public static void GetAbfile2(string from_path, string temp_path)
    {
        if (!DeviceFiles.Exists(from_path) || ReadStoredHead(from_path) is not { } head)
        {
            return;
        }

        try
        {
            using var output = DeviceFiles.OpenWrite(temp_path, WriteMode.Replace);
            output.Write(head);
            using (var input = DeviceFiles.OpenRead(from_path))
            {
                CopyInBlocks(input, output);
            }

            output.Flush();
        }
        catch
        {
            DelFile(temp_path);
            throw;
        }
    }

    /// <summary>
    /// Why <paramref name="stored_path"/> is no stored bundle a loader can restore, or none: its file
    /// must be a regular file and its head must have its row. What the two halves hold is the load's to find.
    /// </summary>
    public static string? WhyNotStored(string stored_path)
    {
        switch (DeviceFiles.KindOf(stored_path))
        {
            case FileKind.Regular:
                break;
            case FileKind.Folder:
                return "a folder is in its place";
            case FileKind.Missing:
                return "its file is missing";
            default:
                return "it is not a regular file";
        }

        return ReadStoredHead(stored_path) is null ? "its head has no row in " + TableMerge.MainDb : null;
    }

    /// <summary>
    /// The restored bundle of <paramref name="from_path"/> in memory (<paramref name="temp_path"/> is not
    /// used). A missing stored file or head row is an error, not a block of zeros that would pass for a bundle.
    /// </summary>
    public static byte[] GetAbfile(string from_path, string temp_path)
    {
        _ = temp_path;
        if (!DeviceFiles.Exists(from_path))
        {
            throw new FileNotFoundException("No stored bundle file", from_path);
        }

        var head = ReadStoredHead(from_path)
            ?? throw new InvalidDataException("The stored bundle has no head row: " + get_file_name_from_full_path(from_path));
        using var input = DeviceFiles.OpenRead(from_path);
        var bundle = new byte[checked(head.Length + (int)input.Length)];
        head.CopyTo(bundle, 0);
        input.ReadExactly(bundle, head.Length, bundle.Length - head.Length);

        var now = Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System;
        kavro_log.kavro_write_log("load model phase 2 start: " + now.GetLocalNow().DateTime.Ticks);
        return bundle;
    }

    private static void StoreSplit(string source, string dest) => StoreSplit(source, dest, rowOf: null);

    /// <summary>
    /// Stores the complete bundle <paramref name="source"/> as <paramref name="dest"/>, its body at
    /// that name and its head in the main database keyed by it. In the home it is one installation:
    /// the body staged beside, the head and <paramref name="rowOf"/>'s row of the staged body (a path
    /// in the home) in its journal, then the body moved in, the head kept, the row written.
    /// </summary>
    internal static void StoreSplit(string source, string dest, Func<string, InstalledDataFile?>? rowOf)
    {
        if (!Installation.CanJournal(dest))
        {
            StoreSplitUnjournaled(source, dest);
            return;
        }

        var installation = Installation.Begin();
        var staged = installation.StageFile(dest);
        byte[] head;
        try
        {
            head = WriteStoredBody(source, staged, dest);
            if (rowOf?.Invoke(staged) is { } row)
            {
                installation.DropRows([dest]);
                installation.PutRows([row]);
            }
        }
        catch (Exception ex)
        {
            WorkerLog.Info("storing the bundle failed: " + dest + " : " + TextForLog.Reason(ex, dest));
            installation.Abandon();
            throw;
        }

        installation.PutHead(get_file_name_from_full_path(dest), head);
        try
        {
            installation.Commit();
        }
        catch (Exception ex)
        {
            WorkerLog.Info("storing the bundle failed: " + dest + " : " + TextForLog.Reason(ex, dest));
            throw;
        }
    }

    /// <summary>
    /// Writes the body of the complete bundle <paramref name="source"/> into <paramref name="staged"/>
    /// (an installation's staging of <paramref name="dest"/>, named so in failures), flushed to the
    /// disk; its head, which the installation keeps with the body's move.
    /// </summary>
    internal static byte[] WriteStoredBody(string source, string staged, string dest)
    {
        using var input = DeviceFiles.OpenRead(source);
        using var output = DeviceFiles.OpenWrite(staged, WriteMode.Replace, nameInFailures: dest);
        var head = new byte[Math.Min(StoredBundleHeadLength, input.Length)];
        input.ReadExactly(head);
        CopyInBlocks(input, output);
        output.Flush(flushToDisk: true);
        return head;
    }

    private static void StoreSplitUnjournaled(string source, string dest)
    {
        var staging = DeviceFiles.TemporaryBeside(dest);
        string? backup = null;
        byte[] head;
        try
        {
            using (var input = DeviceFiles.OpenRead(source))
            using (var output = DeviceFiles.OpenWrite(staging, WriteMode.Replace, nameInFailures: dest))
            {
                head = new byte[Math.Min(StoredBundleHeadLength, input.Length)];
                input.ReadExactly(head);
                CopyInBlocks(input, output);
                output.Flush(flushToDisk: true);
            }

            // The stored file is there at every moment, old or new; the old stays beside until the head is kept.
            backup = DeviceFiles.TemporaryBeside(dest);
            if (!DeviceFiles.ReplaceFile(staging, dest, backup))
            {
                backup = null;
            }
        }
        catch (Exception ex)
        {
            WorkerLog.Info("storing the bundle failed: " + dest + " : " + TextForLog.Reason(ex, dest));
            DelFile(staging);
            throw;
        }

        try
        {
            WriteStoredHead(get_file_name_from_full_path(dest), head);
        }
        catch (Exception ex)
        {
            WorkerLog.Info("storing the bundle head failed: " + dest + " : " + TextForLog.Reason(ex, dest));
            TryOrLog(() =>
            {
                if (backup is null)
                {
                    DeviceFiles.Delete(dest);
                }
                else
                {
                    DeviceFiles.Move(backup, dest, overwrite: true);
                }
            }, "could not put back the stored bundle", dest);
            throw;
        }

        if (backup is not null)
        {
            DelFile(backup);
        }
    }

    internal static void WriteStoredHead(string fileName, byte[] head)
    {
        var repo = new DbRepository<Abfiles>();
        try
        {
            repo.DataService(TableMerge.MainDb);
            repo.CreateTable();
            repo.Upsert(new Abfiles { file_name = fileName, head = Convert.ToBase64String(head) });
        }
        finally
        {
            repo.Close();
        }
    }

    /// <summary>The head the main database keeps for the stored bundle file <paramref name="stored_path"/>, or none; database errors reach the caller.</summary>
    public static byte[]? StoredHeadOf(string stored_path) => ReadStoredHead(stored_path);

    // The decoded head of a stored file, or null when its table has no row for it.
    private static byte[]? ReadStoredHead(string storedPath)
    {
        var fileName = get_file_name_from_full_path(storedPath);
        var repo = new DbRepository<Abfiles>();
        Abfiles? row;
        try
        {
            repo.DataService(TableMerge.MainDb);
            repo.CreateTable();
            row = repo.SelectOneWhere(nameof(Abfiles.file_name), fileName);
        }
        finally
        {
            repo.Close();
        }

        return row is null ? null : Convert.FromBase64String(row.head ?? string.Empty);
    }

    private static void UnscrambleFile(string source, string target)
    {
        try
        {
            using var input = DeviceFiles.OpenRead(source);
            using var output = DeviceFiles.OpenWrite(target, WriteMode.Replace);
            var buffer = new byte[StoredBundleCopyBlock];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                MyStream.Scramble(buffer, 0, read, MyStream.KEY);
                output.Write(buffer, 0, read);
            }
        }
        catch
        {
            DelFile(target);
            throw;
        }
    }

    private static void CopyInBlocks(Stream input, Stream output)
    {
        var buffer = new byte[StoredBundleCopyBlock];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }
    }
}
