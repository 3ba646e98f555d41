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
            using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("GetMD5HashFromFile() fail,error:" + ex.Message, ex);
        }
    }

    /// <summary>The whole content of the file, opened read-only. Errors reach the caller.</summary>
    public static byte[] GetFileBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Deletes the folder with its contents when it exists. Errors reach the caller.</summary>
    public static void DeleteDir(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Deletes the file when it exists. Errors go to the console, never to the caller.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                EngineConsole.Info("delete file:" + path);
            }
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }
}
