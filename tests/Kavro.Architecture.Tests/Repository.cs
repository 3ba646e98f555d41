/*
 * Walks up from the test binaries' folder to the first one holding Kavro.slnx, once, when Root is
 * first needed; with none above, the exception reaches the caller as a type initialisation
 * failure.
 */
namespace Kavro.Architecture.Tests;

internal static class Repository
{
    /// <summary>The repository's folder, found upwards from the test's own.</summary>
    public static readonly string Root = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kavro.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Kavro.slnx above {AppContext.BaseDirectory}");
    }
}
