using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Engine;

/// <summary>Key-value preferences (texts, ints, floats), written to their file on every change.</summary>
public sealed class Preferences
{
    /// <summary>Preferences are a few keys; a file far beyond that is not read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly string _file;
    private readonly EngineLog _log;
    private readonly Lock _lock = new();
    private JsonObject? _values;

    internal Preferences(string file, EngineLog log)
    {
        _file = file;
        _log = log;
    }

    public string FilePath => _file;

    private JsonObject Values => _values ??= Load();

    // A file that cannot be read as preferences is set aside under ".bad" (kept for a look, never
    // read again) and the device starts with no preferences, as on its first run: a damaged file must
    // not stop every later start.
    private JsonObject Load()
    {
        try
        {
            return StrictJson.ParseObject(DeviceFiles.ReadAllText(_file, MaxFileBytes, s_strictUtf8));
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.Missing)
        {
            // None yet (a link in its place is gone by now, with the door's own line): the first run's state.
        }
        catch (DeviceFileException ex) when (ex.Fault is FileFault.TooLarge or FileFault.NotRegular or FileFault.IsFolder)
        {
            SetAside(ex.Message);
        }
        catch (DeviceFileException ex) when (ex.InnerException is DecoderFallbackException)
        {
            SetAside(ex.InnerException.Message);
        }
        catch (JsonException ex)
        {
            SetAside(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences unreadable, starting empty: {ex.Message}");
        }

        return [];
    }

    private void SetAside(string reason)
    {
        try
        {
            var aside = DeviceFiles.SetAside(_file);
            _log.Warning($"Preferences damaged ({reason}): set aside as {Path.GetFileName(aside)}, starting with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences damaged ({reason}) and not set aside ({ex.Message}), starting with defaults");
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return Values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return Values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return Values[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return Values[key] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            Values.Remove(key);
            Save();
        }
    }

    private void Set(string key, JsonNode value)
    {
        lock (_lock)
        {
            Values[key] = value;
            Save();
        }
    }

    private void Save()
    {
        try
        {
            DeviceFiles.WriteAllText(_file, Values.ToJsonString(s_indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A device keeps going on the values it holds; the user hears once per failed save.
            _log.Warning($"Preferences not saved: {ex.Message}");
        }
    }
}
