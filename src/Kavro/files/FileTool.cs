namespace Kavro.Files;

/// <summary>Creating a file together with its folder.</summary>
public class FileTool
{
    /// <summary>Creates the folder that would hold <paramref name="filePath"/>; nothing for an empty path. Errors reach the caller.</summary>
    public static void CreateDirectory(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        var dir = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(dir))
        {
            throw new ArgumentException("The path has no folder part: " + filePath, nameof(filePath));
        }

        DeviceFiles.EnsureFolder(dir);
    }

    /// <summary>Creates the file with every byte, replacing an existing one only once the new one is whole. Errors reach the caller.</summary>
    public static void CreatFile(string filePath, byte[] bytes) => DeviceFiles.WriteAllBytes(filePath, bytes);
}
