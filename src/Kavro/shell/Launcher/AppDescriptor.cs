using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Shell;

/// <summary>
/// Reading the text of the host's "app": an application descriptor (the keys are the field names of
/// <see cref="App"/>) or a class-client login. Values are texts or null; a number or a flag is taken
/// in its text form, a list or an object makes the text unreadable. Ids and versions that reach file
/// names are checked here, before any path is built from them.
/// </summary>
public static class AppDescriptor
{
    /// <summary>The longest module id taken.</summary>
    public const int MaxIdLength = 64;

    // The host fills every field but the last, which the topic scene copies from its table.
    private static readonly PropertyInfo[] s_hostFields =
        [.. typeof(App).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.Name != nameof(App.interior_meridian))];

    /// <summary>The JSON object of <paramref name="text"/>, or none (the reason in <paramref name="problem"/>).</summary>
    public static JsonObject? Parse(string? text, out string? problem)
    {
        problem = null;
        try
        {
            return StrictJson.ParseObject(text ?? throw new JsonException("there is no text"), HostSettings.MaxMessageLength);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The descriptor the object describes; none (with the reason) when a field holds a list or an object.</summary>
    public static App? ReadApp(JsonObject json, out string? problem)
    {
        problem = null;
        var app = new App();
        foreach (var field in s_hostFields)
        {
            if (!json.TryGetPropertyValue(field.Name, out var value) || value is null)
            {
                continue;
            }

            if (value is not JsonValue scalar)
            {
                problem = field.Name + " is neither a text nor null";
                return null;
            }

            field.SetValue(app, scalar.GetValueKind() == JsonValueKind.String ? scalar.GetValue<string>() : scalar.ToJsonString());
        }

        return app;
    }

    /// <summary>The login the object describes; its member id is a text or none.</summary>
    public static AppOpera.MyClass ReadLogin(JsonObject json) => new()
    {
        tqmwMemberId = Text(json, nameof(AppOpera.MyClass.tqmwMemberId)),
        mbEmail = Text(json, nameof(AppOpera.MyClass.mbEmail)),
        mbTell = Text(json, nameof(AppOpera.MyClass.mbTell)),
    };

    /// <summary>
    /// Whether <paramref name="id"/> may name module files: 1 to <see cref="MaxIdLength"/> letters, digits
    /// and "-". No separator, dot or "_" (which parts an id from its version) can reach a path.
    /// </summary>
    public static bool IsSafeId(string? id) =>
        id is { Length: > 0 and <= MaxIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>The text as the log may hold it: personal values masked (<see cref="PersonalData"/>), long texts cut.</summary>
    public static string ForLog(string? text) => TextForLog.Shorten(PersonalData.ForLog(text), HostMessageManager.LoggedTextLength);

    private static string? Text(JsonObject json, string key) => json[key] is JsonValue value
        ? value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString()
        : null;
}
