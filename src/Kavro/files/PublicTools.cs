using System.Globalization;
using System.Text;
using System.Xml.Serialization;

namespace Kavro.Files;

/// <summary>
/// Shared conversions: the version file and dotted versions, vectors as text, time stamps, the
/// bundle list test, generic XML files, and the table merges of update packages (forwarded to
/// <see cref="TableMerge"/>). Static only; never placed in a scene. Numbers and times are written
/// and read in the invariant culture, so stored texts read back the same on every device.
/// </summary>
public sealed partial class PublicTools : Component
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    private PublicTools()
    {
    }

    // ---- version file and versions ----------------------------------------------------------

    /// <summary>The longest version file read: it holds one short text, so a longer one holds something else.</summary>
    public const int MaxVersionFileBytes = 64 << 10;

    /// <summary>The text stored in the version file; null when it is missing, unreadable or holds something else.</summary>
    public static string? read_version_from_file(string fname_path) => read_version_from_file(fname_path, out _);

    /// <summary>
    /// As <see cref="read_version_from_file(string)"/>; <paramref name="problem"/> says why a file
    /// that is there gives no version (none when there is no file, or it gives one), for the caller
    /// to name the file with, since only it knows what follows. Only a regular file is read, and
    /// never by waiting: a FIFO in its place is a problem at once, not a start that never ends.
    /// </summary>
    public static string? read_version_from_file(string fname_path, out string? problem)
    {
        problem = null;
        try
        {
            switch (DeviceFiles.KindOf(fname_path))
            {
                case FileKind.Missing:
                    return null;
                case FileKind.Folder:
                    problem = "it is a folder";
                    return null;
            }

            if (NrbfReader.Read(DeviceFiles.ReadAllBytes(fname_path, MaxVersionFileBytes)) is string version)
            {
                return version;
            }

            problem = "it holds no version text";
            return null;
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Missing)
        {
            // Gone since it was looked at (a link in its place is removed, not followed): no file.
            return null;
        }
        catch (DeviceFileException ex)
        {
            problem = TextForLog.Printable(ex.Cause);
            return null;
        }
        catch (Exception ex)
        {
            problem = TextForLog.Printable(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Replaces the file with the text in the binary object form: true, or false when writing fails,
    /// which leaves an earlier file as it was. The failure goes to the console as its message, then
    /// its stack trace; a failure of the door (no space, a file made immutable) is one warning naming
    /// the file, the trace beside it information only.
    /// </summary>
    public static bool save_version_to_file(string fname_path, string dd_list)
    {
        try
        {
            DeviceFiles.Write(fname_path, stream => NrbfWriter.Serialize(stream, dd_list));
            return true;
        }
        catch (DeviceFileException ex)
        {
            EngineConsole.Warning(ex.Message);
            EngineConsole.Info(ex.StackTrace ?? string.Empty);
            return false;
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.Message);
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
            return false;
        }
    }

    /// <summary>True only when v1 is larger than v2, part by part over up to three parts; a missing or non-numeric part on the way gives false.</summary>
    public static bool version_is_larger(string v1, string v2)
    {
        var a = v1.Split('.');
        var b = v2.Split('.');
        for (var i = 0; i < 3; i++)
        {
            if (i >= a.Length || i >= b.Length || !TryPart(a[i], out var x) || !TryPart(b[i], out var y))
            {
                return false;
            }

            if (x != y)
            {
                return x > y;
            }
        }

        return false;
    }

    /// <summary>
    /// True when <paramref name="version"/> is at least <paramref name="target_vesion"/>, compared
    /// part by part over the first three parts (so 1.10.0 is above 1.9.0 and below 2.0.0). Fewer than
    /// three parts or a non-numeric part is an error.
    /// </summary>
    public static bool isNoLowerTargetVersion(string version, string target_vesion)
    {
        var a = ThreeParts(version);
        var b = ThreeParts(target_vesion);
        for (var i = 0; i < 3; i++)
        {
            if (a[i] != b[i])
            {
                return a[i] > b[i];
            }
        }

        return true;
    }

    private static long[] ThreeParts(string version)
    {
        var parts = version.Split('.');
        if (parts.Length < 3)
        {
            throw new FormatException("A version needs three parts: " + version);
        }

        return [.. parts.Take(3).Select(p => TryPart(p, out var n) ? n : throw new FormatException("Not a version: " + version))];
    }

    private static bool TryPart(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, s_invariant, out value);

    // ---- vectors and text -------------------------------------------------------------------

    /// <summary>"(x,y,z)" with each number in the given numeric format, invariant culture.</summary>
    public static string Vector32Str(Vector3 tmp, string format) =>
        "(" + tmp.X.ToString(format, s_invariant) + "," + tmp.Y.ToString(format, s_invariant) + "," + tmp.Z.ToString(format, s_invariant) + ")";

    public static string Vector32Str(vector3 vector3) => throw new NotImplementedException();

    /// <summary>"(x,y)" with each number in the given numeric format, invariant culture.</summary>
    public static string Vector22Str(Vector2 tmp, string format) =>
        "(" + tmp.X.ToString(format, s_invariant) + "," + tmp.Y.ToString(format, s_invariant) + ")";

    /// <summary>The x and y of a three-component vector as "(x,y)".</summary>
    public static string Vector22Str(Vector3 tmp, string format) => Vector22Str(new Vector2(tmp.X, tmp.Y), format);

    /// <summary>The vector of a vector text; zero for empty or malformed text (the error's trace goes to the console).</summary>
    public static Vector3 Str2Vector3(string? data)
    {
        var parts = VectorParts(data, 3);
        return parts is null ? Vector3.Zero : new Vector3(parts[0], parts[1], parts[2]);
    }

    /// <summary>The vector of a vector text; false for empty or malformed text, where a zero vector would be taken for a place.</summary>
    public static bool TryStr2Vector3(string? data, out Vector3 vector)
    {
        var parts = VectorParts(data, 3);
        vector = parts is null ? Vector3.Zero : new Vector3(parts[0], parts[1], parts[2]);
        return parts is not null;
    }

    /// <summary>The two-component vector of a vector text; zero for empty or malformed text.</summary>
    public static Vector2 Str2Vector2(string? data)
    {
        var parts = VectorParts(data, 2);
        return parts is null ? Vector2.Zero : new Vector2(parts[0], parts[1]);
    }

    private static float[]? VectorParts(string? data, int count)
    {
        if (string.IsNullOrEmpty(data))
        {
            return null;
        }

        try
        {
            var parts = data.Replace("(", string.Empty, StringComparison.Ordinal)
                .Replace(")", string.Empty, StringComparison.Ordinal)
                .Split(',');
            if (parts.Length < count)
            {
                throw new FormatException("A vector text needs " + count + " numbers: " + data);
            }

            return [.. parts.Take(count).Select(p => float.Parse(p.Trim(), NumberStyles.Float, s_invariant))];
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            EngineConsole.Error(ex.StackTrace ?? ex.Message);
            return null;
        }
    }

    public static Vector3 vector2Vecotor(vector3 v) => new(v.x, v.y, v.z);

    // ---- time, device and lists -------------------------------------------------------------

    private static TimeProvider Clock => Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System;

    /// <summary>The local date and time in the given date-time format, invariant culture.</summary>
    public static string getTime(string format) => Clock.GetLocalNow().DateTime.ToString(format, s_invariant);

    /// <summary>Time since 1970-01-01 UTC in seconds (true) or milliseconds, rounded to the nearest unit, halves to even.</summary>
    public static long GetTimeStamp(bool bflag)
    {
        var elapsed = Clock.GetUtcNow() - DateTimeOffset.UnixEpoch;
        return (long)Math.Round(bflag ? elapsed.TotalSeconds : elapsed.TotalMilliseconds, MidpointRounding.ToEven);
    }

    public static string getId() => Runtime.Current.Platform.DeviceId;

    /// <summary>
    /// True when a part of the list, trimmed, equals name + suffix; at quality POOL a part also
    /// matches as its low-quality bundle "s_" + part.
    /// </summary>
    public static bool isTargetInSourceList(string name, string sourceList, char split, string suffix)
    {
        var wanted = name + suffix;
        foreach (var part in sourceList.Split(split))
        {
            var trimmed = part.Trim();
            if (trimmed == wanted || (PublicClass.Quality == Run_Quality.POOL && "s_" + trimmed == wanted))
            {
                return true;
            }
        }

        return false;
    }

    // ---- XML ---------------------------------------------------------------------------------

    /// <summary>
    /// Writes <paramref name="t"/> as XML (UTF-8 with a byte-order mark, no namespace declarations) to a
    /// new file; an existing file is an error and is left as it is. The file appears only once it is
    /// whole: a record that cannot be written leaves none. Errors reach the caller.
    /// </summary>
    public static bool SaveObject<T>(string path, T t)
    {
        if (DeviceFiles.Exists(path))
        {
            throw new IOException(path + " could not be written: it is there already");
        }

        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add(string.Empty, string.Empty);
        DeviceFiles.Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), leaveOpen: true);
            new XmlSerializer(typeof(T)).Serialize(writer, t, namespaces);
        });
        return true;
    }

    /// <summary>
    /// The XML file read as <typeparamref name="T"/> (UTF-8; a byte-order mark is skipped). Only a
    /// regular file is opened, and the reader stops at the XML reader's bound on characters rather
    /// than taking the whole file in first. Errors reach the caller.
    /// </summary>
    public static T Deserialize<T>(string xmlpath)
    {
        using var text = new StreamReader(DeviceFiles.OpenRead(xmlpath), Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
        using var reader = StrictXml.CreateReader(text);
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader) ?? throw new InvalidDataException("The document " + xmlpath + " is empty");
    }

    /// <summary>A copy made through XML; none when the copy is empty. Errors reach the caller.</summary>
    public static T? DeepCopy<T>(T obj)
    {
        using var memory = new MemoryStream();
        new XmlSerializer(typeof(T)).Serialize(memory, obj);
        memory.Position = 0;
        using var reader = StrictXml.CreateReader(memory);
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader);
    }
}
