using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Atlases;

/// <summary>The host's "initMark": the landmark set to show, the marker to pick at once (or none) and its camera pose as a text.</summary>
public sealed record initMessage(string? mark_noun_no, string? nail_no, string? nail_camera_params)
{
    /// <summary>The message, or none (logged) when the text is not a JSON object of texts.</summary>
    public static initMessage? Read(string? text) =>
        LandmarkMessages.Read(text, "initMark", json => new initMessage(
            LandmarkMessages.Text(json, "mark_noun_no"), LandmarkMessages.Text(json, "nail_no"), LandmarkMessages.Pose(json, "nail_camera_params")));
}

/// <summary>The host's "singleNail": the marker to show and its camera pose as a text.</summary>
public sealed record nailMessage(string? nail_no, string? nail_camera_params)
{
    public static nailMessage? Read(string? text) =>
        LandmarkMessages.Read(text, "singleNail", json => new nailMessage(LandmarkMessages.Text(json, "nail_no"), LandmarkMessages.Pose(json, "nail_camera_params")));
}

/// <summary>How the landmark commands' data is read: strictly, every member a text or absent.</summary>
internal static class LandmarkMessages
{
    public static T? Read<T>(string? text, string command, Func<JsonObject, T> make) where T : class
    {
        try
        {
            return make(StrictJson.ParseObject(text ?? throw new InvalidDataException("there is no data")));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            DebugLog.DebugLogWarning(command + " refused: " + ex.Message);
            return null;
        }
    }

    // A member that is absent or null reads as none; a number, a flag, an object or a list is refused.
    public static string? Text(JsonObject json, string key) => json[key] switch
    {
        null => null,
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        _ => throw new InvalidDataException(key + " is not a text"),
    };

    // The pose travels as a text holding JSON; an object in its place is taken as that text.
    public static string? Pose(JsonObject json, string key) =>
        json[key] is JsonObject pose ? pose.ToJsonString() : Text(json, key);
}
