using System.Security.Cryptography;
using System.Text;

namespace Kavro.Startup;

/// <summary>
/// Keeps the device identifier out of the log and the console: requests carry it to the server,
/// but what is logged of them shows a short one-way digest in its place, enough to tell devices
/// apart in a support log and no more.
/// </summary>
public static class DeviceIdText
{
    /// <summary><paramref name="text"/> with the device identifier, as it stands or percent-encoded, replaced by its digest.</summary>
    public static string ForLog(string text)
    {
        var id = Runtime.CurrentOrNull?.Platform.DeviceId;
        if (string.IsNullOrEmpty(id))
        {
            return text;
        }

        var mask = Digest(id);
        var escaped = Uri.EscapeDataString(id);
        text = text.Replace(id, mask, StringComparison.Ordinal);
        return escaped == id ? text : text.Replace(escaped, mask, StringComparison.Ordinal);
    }

    /// <summary>"device-" and the first 8 hex digits of the identifier's SHA-256.</summary>
    public static string Digest(string id) => "device-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..8];
}
