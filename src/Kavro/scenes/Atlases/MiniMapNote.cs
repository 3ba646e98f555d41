namespace Kavro.Scenes;

/// <summary>
/// A card in the mini-map's corner, in the interface group of an atlas mode that switches the
/// mini-map off (the plate topics, the pin atlas once a label is chosen, the study modes, the
/// landmark view): while the mini-map is off it stands where the map was and says so and why,
/// rather than leaving the corner empty; it gives way as soon as the map shows again (the settings
/// switch it back on). A mode whose group shows in every mode names when it puts the map away
/// (<see cref="When"/>: its panel shows), and the note comes and goes with that. The viewer's own
/// note (the map giving way to its explanation panel) gives way in its turn to a mode's, so that the
/// corner holds one reason (<see cref="GivesWay"/>). Its frame reads a few flags.
/// </summary>
public sealed class MiniMapNote : Component
{
    public const string NoteName = "MiniMapNote";

    /// <summary>The mini-map object the mode switches off.</summary>
    public SceneObject? Map;

    /// <summary>The card, shown while the map is off.</summary>
    public SceneObject? Note;

    /// <summary>While this holds, the map is away for the note's reason; none: the note's group is the mode's own.</summary>
    public Func<bool>? When;

    /// <summary>The note gives way to the others of its map (<see cref="Others"/>, the modes' notes made after it).</summary>
    public bool GivesWay;

    /// <summary>The notes of the same map a note that gives way gives way to.</summary>
    public List<MiniMapNote> Others = [];

    /// <summary>The note's text size, in the viewer canvas's units.</summary>
    public const int NoteSize = 16;

    private static readonly Color CardColor = new(0.1f, 0.12f, 0.16f, 0.85f);
    private static readonly Color TextColor = new(0.8f, 0.82f, 0.86f, 1f);

    protected override void OnLateFrame()
    {
        var off = Says();
        for (var i = 0; off && GivesWay && i < Others.Count; i++)
        {
            off = Others[i].Alive() is not { } other || !other.Says();
        }

        if (Note.Alive() is { } note && note.ActiveSelf != off)
        {
            note.SetActive(off);
        }
    }

    // Whether the note has its reason now: its group shows, the map is away (with its parent too: a
    // topic type that shows no mini-map), and its condition holds.
    private bool Says() => SceneObject.ActiveInHierarchy && Map.Alive() is { ActiveInHierarchy: false } && (When is null || When());

    /// <summary>
    /// The card in <paramref name="group"/> for the mini-map <paramref name="map"/>: "小地图" and the
    /// lines of <paramref name="reason"/>, each written short enough to stand whole on its line.
    /// </summary>
    public static MiniMapNote Add(SceneObject group, SceneObject? map, params string[] reason) => Add(group, map, null, reason);

    /// <summary>The card as <see cref="Add(SceneObject, SceneObject?, string[])"/> does, shown only while <paramref name="when"/> holds.</summary>
    public static MiniMapNote Add(SceneObject group, SceneObject? map, Func<bool>? when, params string[] reason)
    {
        var watch = UiFactory.CreateObject(NoteName + "Watch", group.Transform);
        UiFactory.Stretch(watch.GetComponent<RectTransform>()!);
        var card = UiFactory.CreateImage(NoteName, watch.Transform, ViewerScreen.MiniMap, CardColor);
        card.RaycastTarget = false;
        var rect = card.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(ViewerScreen.Margin, ViewerScreen.Margin);
        // Large enough to read at 12 px in a lesson's small model view too.
        var text = UiFactory.CreateCaption("Text", card.Transform, string.Join('\n', ["小地图", .. reason]), NoteSize);
        text.Color = TextColor;
        text.RectTransform.OffsetMin = new Vector2(6, 6);
        text.RectTransform.OffsetMax = new Vector2(-6, -6);
        card.SceneObject.SetActive(false);

        var note = watch.AddComponent<MiniMapNote>();
        (note.Map, note.Note, note.When) = (map, card.SceneObject, when);

        // The scene is being built: a note made before this one that gives way, gives way to it.
        foreach (var before in SceneObject.FindComponents<MiniMapNote>(includeInactive: true))
        {
            if (before != note && before.GivesWay && before.Map == map)
            {
                before.Others.Add(note);
            }
        }

        return note;
    }
}
