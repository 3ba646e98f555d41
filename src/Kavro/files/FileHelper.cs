using System.Security.Cryptography;

namespace Kavro.Files;

/// <summary>File digests, whole-file reads and deletions. Static only; never placed in a scene.</summary>
public sealed partial class FileHelper : Component
{
    private FileHelper()
    {
    }

    /// <summary>The MD5 of the file's content as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var stream = DeviceFiles.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("GetMD5HashFromFile() fail,error:" + ex.Message, ex);
        }
    }

    /// <summary>The whole content of the file, opened read-only (a regular file only: nothing else is opened). Errors reach the caller.</summary>
    public static byte[] GetFileBytes(string path) => DeviceFiles.ReadAllBytes(path, Array.MaxLength);

    /// <summary>Deletes the folder with its contents when it exists (a link in its place goes alone, never what it leads to). Errors reach the caller.</summary>
    public static void DeleteDir(string path)
    {
        if (DeviceFiles.KindOf(path) is FileKind.Folder or FileKind.Link)
        {
            DeviceFiles.DeleteFolder(path);
        }
    }

    /// <summary>
    /// Deletes the file (or a link or FIFO in its place) when there is one. Errors go to the console,
    /// never to the caller: what the door refused is one warning naming the file, its full text beside it.
    /// </summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (DeviceFiles.KindOf(path) is not (FileKind.Missing or FileKind.Folder))
            {
                DeviceFiles.Delete(path);
                EngineConsole.Info("delete file:" + path);
            }
        }
        catch (DeviceFileException ex)
        {
            EngineConsole.Warning(ex.Message);
            EngineConsole.Info(ex.ToString());
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }
}
