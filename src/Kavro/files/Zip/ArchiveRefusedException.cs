namespace Kavro.Files;

/// <summary>
/// An archive that reads whole but is not what its install must have (it lacks the module's entry
/// point: another module's archive, say): refused before anything of it lands, not damaged.
/// </summary>
public sealed class ArchiveRefusedException(string message) : IOException(message);
