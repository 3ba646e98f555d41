using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Shell;

/// <summary>
/// Opens the scene the host names with "SceneInit": the request's picture-book parameters and
/// topic go into <see cref="SceneData"/>, then the scene loads. It tells the host "title" when its
/// scene starts. Only scenes of the build's catalogue are opened; anything else is refused and logged.
/// </summary>
public sealed class JumpScene : Component
{
    /// <summary>The last scene-jump component created; kept when its scene unloads (the request needs none of its objects).</summary>
    public static JumpScene? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>The members of the request, all texts.</summary>
    public sealed record SceneDatas(string? imageName, string? sceneName, string? bookName, string? appID);

    protected override void OnCreated() => instance = this;

    protected override void OnStart() =>
        HostNotification.Title.Send();

    /// <summary>Stores the request's parameters and loads its scene (at the start of the next frame).</summary>
    public void SceneControll(string? data)
    {
        if (Read(data) is not { } request)
        {
            return;
        }

        var scene = request.sceneName;
        if (string.IsNullOrEmpty(scene) || Runtime.Current.Scenes.IndexOf(scene) < 0)
        {
            DebugLog.DebugLogWarning("SceneInit refused: the build has no scene named \"" + TextForLog.Shorten(scene ?? string.Empty, 200) + "\"");
            return;
        }

        var store = SceneData.Ensure();
        store.imageName = request.imageName;
        store.bookName = request.bookName;
        store.appID = request.appID;
        Runtime.Current.LoadScene(scene);
    }

    /// <summary>The request, or none (logged) when the text is not a JSON object whose members are texts.</summary>
    public static SceneDatas? Read(string? data)
    {
        try
        {
            var json = StrictJson.ParseObject(data ?? throw new InvalidDataException("there is no data"));
            return new SceneDatas(Text(json, "imageName"), Text(json, "sceneName"), Text(json, "bookName"), Text(json, "appID"));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            DebugLog.DebugLogWarning("SceneInit refused: " + ex.Message);
            return null;
        }
    }

    // A member that is absent or null reads as none; a number, a flag, an object or a list is refused.
    private static string? Text(JsonObject json, string key) => json[key] switch
    {
        null => null,
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        _ => throw new InvalidDataException(key + " is not a text"),
    };
}
