using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kavro.Files;

/// <summary>
/// JSON written with its characters as they are, compact or indented: Chinese texts stay readable
/// in the host's messages, the stored files and the log, and Base64's "+" and "/" stay as every
/// reader of those files expects. A class of its own, so the options are made with the first text
/// written, not when start-up first touches another JSON helper.
/// </summary>
public static class RelaxedJson
{
    public static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly JsonSerializerOptions Indented = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };
}
