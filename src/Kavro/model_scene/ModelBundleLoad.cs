using System.Collections;

namespace Kavro.ModelScene;

/// <summary>
/// The load of one model bundle, as the launcher and the model scenes do it: a stored bundle is
/// restored into a temporary file of its own first (a plain bundle file is read as it is), the bundle
/// loads asynchronously, its model object named like the bundle is taken and copied into the scene
/// (without the "(Clone)" of the copy's name), the copy is handed over, and the bundle is unloaded
/// keeping what was taken from it. The temporary file is deleted whatever happened, also when the
/// routine is stopped; a routine stopped while its bundle still loads stops that load, and one
/// stopped before it took the model releases the bundle whole, so that no bundle stays loaded with
/// nobody to unload it. Every failure reaches the caller as a message that names the bundle's own
/// file (or the temporary folder, when that is what failed); the engine logs none of its own.
/// </summary>
public static class ModelBundleLoad
{
    /// <summary>
    /// A new temporary file a stored bundle of the asset <paramref name="assetName"/> is restored
    /// into: a name of the door's own in the temporary folder, so that nothing standing at a name of
    /// the asset's (a folder, a file of someone's) stops the load, and a copy a kill leaves is swept
    /// with the door's other temporaries.
    /// </summary>
    public static string TemporaryFileOf(string assetName) => DeviceFiles.TemporaryBeside(PublicClass.tempPath + assetName + "temp.dat");

    /// <summary>
    /// A routine: loads the bundle at <paramref name="path"/> (restoring it first when <paramref name="stored"/>),
    /// hands the template and its copy to <paramref name="place"/>, or the reason to <paramref name="failed"/>
    /// with whether that reason was already named in this run (a damaged file the gate named at an
    /// earlier load), so that the caller traces it and names it no second time.
    /// An empty <paramref name="path"/> is a name refused as a path.
    /// </summary>
    public static IEnumerator Run(string path, string assetName, bool stored, Action<SceneObject, SceneObject> place, Action<string, bool> failed)
    {
        // A damaged file put back whole by its way back (the package's copy) is loaded once more.
        var back = false;
        yield return Attempt(path, assetName, stored, place, failed, () => back = true);
        if (back)
        {
            yield return Attempt(path, assetName, stored, place, failed, putBack: null);
        }
    }

    private static IEnumerator Attempt(string path, string assetName, bool stored, Action<SceneObject, SceneObject> place, Action<string, bool> failed, Action? putBack)
    {
        string? temporary = null;
        Bundle? bundle = null;
        BundleLoadOperation? load = null;
        var placed = false;

        // The bundle's own file is missing or does not read: it takes its way back, and the line
        // says which. A sound file that did not load (the run's state) changes nothing.
        void Unusable(string message)
        {
            if (WhyDamaged(path, stored) is null && DeviceFiles.IsFile(path))
            {
                failed(message, false);
                return;
            }

            // The file is named once a run in the gate's wording: by the gate's warning when the
            // load goes on with the copy put back, else by the caller's failure; a later failure of
            // the same file is only traced, however often it is loaded.
            var found = InstalledDamage.Judge(path, "the bundle", message, copy => WhyDamaged(copy, stored, headOf: path));
            if (found.Back && putBack is not null)
            {
                if (found.First)
                {
                    DebugLog.DebugLogWarning(found.Line);
                }

                putBack();
                return;
            }

            failed(found.Line, !found.First);
        }

        try
        {
            try
            {
                if (path.Length == 0)
                {
                    failed("the bundle's name is refused as a path", false);
                    yield break;
                }

                if (stored)
                {
                    if (Kavro_DirFiles.WhyNotStored(path) is { } missing)
                    {
                        throw new FileNotFoundException("no stored bundle at " + path + ": " + missing);
                    }

                    // A file left by an earlier load must not pass for this bundle; a temporary folder
                    // that cannot take the copy is its own fault, not the bundle's.
                    temporary = PublicClass.InHome(TemporaryFileOf(assetName));
                    if (WhyNoTemporaryCopy(temporary) is { } unusable)
                    {
                        failed(unusable, false);
                        yield break;
                    }

                    Kavro_DirFiles.GetAbfile2(path, temporary);
                    if (!DeviceFiles.IsFile(temporary))
                    {
                        throw new FileNotFoundException("no stored bundle at " + path + ": its head has no row");
                    }

                    // Named by the stored file: the temporary copy is nothing the user could mend.
                    load = Bundle.LoadFileAsync(temporary, path, logFailure: false);
                }
                else
                {
                    if (!DeviceFiles.Exists(path))
                    {
                        throw new FileNotFoundException("no bundle file at " + path);
                    }

                    load = Bundle.LoadFileAsync(path, logFailure: false);
                }
            }
            catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException)
            {
                // The head rows live in the main database: the bundle's file is not the one at fault.
                failed("the bundle " + path + " cannot be restored: " + ex.Message, false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException)
            {
                // The bundle's own file is named, whichever half failed to read.
                Unusable(ex is FileNotFoundException ? ex.Message : "the bundle " + path + " cannot be restored: " + ex.Message);
            }

            if (load is null)
            {
                yield break;
            }

            yield return load;
            bundle = load.Bundle;
            if (bundle is null)
            {
                Unusable(load.Error ?? "the bundle " + path + " cannot be read");
                yield break;
            }

            var asset = bundle.GetAsync<SceneObject>(assetName);
            yield return asset;
            if (asset.Asset is not SceneObject template)
            {
                failed("the bundle " + path + " holds no model object " + assetName, false);
                yield break;
            }

            var copy = SceneObject.Instantiate(template);
            copy.Name = copy.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
            placed = true;
            place(template, copy);
        }
        finally
        {
            // Stopped early, the load is cancelled, or the bundle it already made is released with its assets.
            load?.Cancel();
            bundle ??= load?.Bundle;
            bundle?.Unload(destroyAssets: !placed);
            if (temporary is not null)
            {
                Kavro_DirFiles.DelFile(temporary);
            }
        }
    }

    // What the bundle reader refuses in the file, in its form (a stored one with the head the main
    // database keeps for the bundle at headOf), or none.
    private static string? WhyDamaged(string path, bool stored, string? headOf = null)
    {
        if (!DeviceFiles.IsFile(path))
        {
            return "it is missing or not a regular file";
        }

        if (!stored)
        {
            return DownloadVerification.WhyNotBundle(path);
        }

        try
        {
            return Kavro_DirFiles.StoredHeadOf(headOf ?? path) is { } head ? ShippedBundles.WhyNotStored(path, head) : "its head has no row in " + TableMerge.MainDb;
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or FormatException)
        {
            // The heads live in the main database: what cannot be read there is not the file's damage.
            return null;
        }
    }

    // The temporary folder is made again when it is gone; one that cannot hold a file (a file in its
    // place, no room, no write access) is named, with what the system tried.
    private static string? WhyNoTemporaryCopy(string temporary)
    {
        var folder = Path.GetDirectoryName(temporary)!;
        try
        {
            DeviceFiles.EnsureFolder(folder);
            DeviceFiles.Delete(temporary);
            using (DeviceFiles.OpenWrite(temporary))
            {
            }

            // Nothing of the probe may pass for a restored bundle.
            DeviceFiles.Delete(temporary);
            return null;
        }
        catch (IOException ex)
        {
            return "the temporary folder " + folder + "/ cannot take the bundle's copy: " + (ex is DeviceFileException door ? door.Cause : ex.Message);
        }
    }
}
