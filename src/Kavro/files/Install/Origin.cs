namespace Kavro.Files;

/// <summary>
/// Where an installed file comes back from when it is found damaged: the one way a repair takes and
/// the one way its line promises (<see cref="WayBack"/> reads it from what the installs recorded).
/// </summary>
public abstract record Origin
{
    private Origin()
    {
    }

    /// <summary>Start-up's resource list: "download.dat" lists it and the server's list names it, so the next start online fetches it again.</summary>
    public sealed record Server(string Address, string Version) : Origin;

    /// <summary>The shipped package's copy, at <paramref name="Version"/>; <paramref name="Copy"/> is where the package holds it (empty in a row: the way back finds it).</summary>
    public sealed record Package(string Version, string Copy) : Origin;

    /// <summary>A module's install, the module <paramref name="Id"/> at <paramref name="Version"/>: its next launch online fetches it again.</summary>
    public sealed record Module(string Id, string Version) : Origin;

    /// <summary>Nothing the device holds can give it back, and why.</summary>
    public sealed record None(string Why) : Origin;
}
