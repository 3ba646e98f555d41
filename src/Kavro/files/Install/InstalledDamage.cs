namespace Kavro.Files;

/// <summary>
/// An installed file its reader found damaged at use (not a bundle, cut, a block that does not
/// inflate, a database that is malformed) is damage as a launch check's finding is: it takes its
/// way back (<see cref="WayBack"/>) and the reader's line says which. A load refused for the run's
/// state (already loaded, unloaded, past the memory budget) is no damage and never comes here.
/// </summary>
public static class InstalledDamage
{
    /// <summary>What a repair did: what the reader's line says of it (the words that follow "it" or a clause of their own), and whether the file is whole in its place again.</summary>
    public readonly record struct Repaired(string Said, bool Back);

    /// <summary>
    /// Takes the way back of the damaged file at <paramref name="path"/> and gives what the reader's
    /// line says of it ("it is copied again from the shipped package"). The package's copy is put in its place only when it passes <paramref name="check"/>,
    /// the reader's own check of a file in that form (why it fails, or none); the damaged file goes
    /// only as the copy lands. A file of a module is set aside (recorded, <see cref="RepairJournal"/>),
    /// so that its module's next launch finds it missing and fetches the module again.
    /// </summary>
    public static Repaired Repair(string path, Func<string, string?> check)
    {
        switch (WayBack.Of(path))
        {
            case Origin.Package package:
                return FromPackage(path, package, check);
            case Origin.Server server:
                LinkStart.ForgetResourceAt(path);
                return new("it " + WayBack.Promise(server), Back: false);
            case Origin.Module module when !DeviceFiles.Exists(path):
                return new("it " + WayBack.Promise(module), Back: false);
            case Origin.Module module:
                try
                {
                    var aside = RepairJournal.SetAside(path, RepairJournal.Reason.Damaged);
                    return new("it is set aside as " + Path.GetFileName(aside) + " and " + WayBack.Promise(module), Back: false);
                }
                catch (IOException ex)
                {
                    return new("it could not be set aside for its module to fetch it again (" + (ex is DeviceFileException door ? door.Cause : ex.Message) + ")", Back: false);
                }

            case var none:
                return new("it " + WayBack.Promise(none), Back: false);
        }
    }

    private static Repaired FromPackage(string path, Origin.Package package, Func<string, string?> check)
    {
        if (check(package.Copy) is { } unusable)
        {
            return new("the shipped package's copy " + Path.GetFullPath(package.Copy) + " cannot be used either (" + unusable + "): the application must be installed again", Back: false);
        }

        try
        {
            DeviceFiles.Copy(package.Copy, path);
            return new("it " + WayBack.Promise(package), Back: true);
        }
        catch (IOException ex)
        {
            return new("the shipped package's copy cannot be put in its place: " + (ex is DeviceFileException door ? door.Message : ex.Message), Back: false);
        }
    }
}
