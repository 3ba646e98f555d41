namespace Kavro.Shell;

/// <summary>
/// What a module's own package must hold for the module to open, the file its scene starts from:
/// the exam its bank list, named by the descriptor's <c>struct_code</c> (anywhere below its folder,
/// in any case, as the bank scene looks for it), the acupoint study its database "SignAcu.db" at the
/// top of its folder; a module downloaded as one file holds what its scene plays, as the table of
/// checks tells for a file of its name (<see cref="FileChecks.WhyNotHeld"/>). Another module's package (or another sound
/// bundle) served as this one's lacks it and is refused before it replaces anything. A type that
/// names no such file, or an exam whose descriptor names no bank list, is held to nothing here.
/// </summary>
public static class ModuleEntryPoints
{
    /// <summary>Why the archive's files (names below the module's folder) lack the module's entry point, or none.</summary>
    public static string? WhyArchiveLacks(App app, IEnumerable<string> names)
    {
        var all = names.Select(n => n.Replace('\\', '/')).ToList();
        return EntryPointOf(app) switch
        {
            (var file, true) when !all.Any(n => string.Equals(Path.GetFileName(n), file, StringComparison.OrdinalIgnoreCase)) =>
                "it holds no " + file + ", the bank list the descriptor names: it is no package of this module",
            (var file, false) when !all.Contains(file, StringComparer.Ordinal) =>
                "it holds no " + file + " at its top: it is no package of this module",
            _ => null,
        };
    }

    /// <summary>Why the module's folder lacks its entry point, or none.</summary>
    public static string? WhyFolderLacks(App app, string folder)
    {
        var root = folder.TrimEnd('/') + "/";
        return EntryPointOf(app) switch
        {
            (var file, true) when !DeviceFiles.FilesBelow(root).Any(f => string.Equals(Path.GetFileName(f), file, StringComparison.OrdinalIgnoreCase)) =>
                "it holds no " + file + ", the bank list the descriptor names",
            (var file, false) when !DeviceFiles.IsFile(root + file) => "it holds no " + file,
            _ => null,
        };
    }

    // The file, and whether it may lie anywhere below the folder.
    private static (string File, bool Anywhere)? EntryPointOf(App app) => app.app_type switch
    {
        ModuleTable.Exam when !string.IsNullOrEmpty(app.struct_code) => (app.struct_code + BankListSuffix, true),
        ModuleTable.SignAcu => (ModuleDatabases.Acupoints, false),
        _ => null,
    };

    // The bank scene's own suffix; the exam's code lies above the shell.
    private const string BankListSuffix = ".xml";
}
