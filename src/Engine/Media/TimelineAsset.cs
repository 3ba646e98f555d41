using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kavro.Engine;

/// <summary>A clip on a timeline track: what it plays (by name) from when, for how long.</summary>
public sealed record TimelineClip(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("start")] double Start,
    [property: JsonPropertyName("duration")] double Duration);

public sealed record TimelineTrack(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("clips")] IReadOnlyList<TimelineClip> Clips);

/// <summary>
/// A timeline: named tracks of clips. Stored as JSON:
/// {"name": "...", "duration": 12.5, "frameRate": 30, "tracks": [{"name": "...", "type": "animation", "clips": [{"name": "...", "start": 0, "duration": 5}]}]}.
/// Without "duration" it lasts until its last clip ends.
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    private sealed record Document(
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("duration")] double? Duration,
        [property: JsonPropertyName("frameRate")] double? FrameRate,
        [property: JsonPropertyName("tracks")] List<TimelineTrack>? Tracks);

    public TimelineAsset(string name, IReadOnlyList<TimelineTrack> tracks, double? duration = null, double frameRate = 60) : base(name)
    {
        Tracks = tracks;
        FrameRate = frameRate > 0 ? frameRate : 60;
        Duration = duration ?? (tracks.SelectMany(t => t.Clips).Select(c => c.Start + c.Duration).DefaultIfEmpty(0).Max());
    }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    public double Duration { get; }

    public double FrameRate { get; }

    /// <summary>Reads the JSON form; a malformed text raises <see cref="JsonException"/>.</summary>
    public static TimelineAsset FromJson(string json, string fallbackName = "Timeline")
    {
        var doc = StrictJson.Deserialize<Document>(json) ?? throw new JsonException("Empty timeline");
        var tracks = (doc.Tracks ?? []).Select(t => t with { Clips = t.Clips ?? [] }).ToList();
        return new TimelineAsset(doc.Name ?? fallbackName, tracks, doc.Duration, doc.FrameRate ?? 60);
    }

    public string ToJson() => JsonSerializer.Serialize(new Document(Name, Duration, FrameRate, [.. Tracks]));
}
