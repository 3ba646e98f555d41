using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Engine;

/// <summary>Key-value preferences (texts, ints, floats), written to their file on every change.</summary>
public sealed class Preferences
{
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

    private JsonObject Values
    {
        get
        {
            if (_values is not null)
            {
                return _values;
            }

            _values = [];
            try
            {
                if (File.Exists(_file) && JsonNode.Parse(File.ReadAllText(_file)) is JsonObject stored)
                {
                    _values = stored;
                }
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences unreadable, starting empty: {ex.Message}");
            }

            return _values;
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
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            var temp = _file + ".tmp";
            File.WriteAllText(temp, Values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences not saved: {ex.Message}");
        }
    }
}
