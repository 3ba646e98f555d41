namespace Kavro.Atlases;

/// <summary>
/// The list entry templates of the study modes, built in: a background image at its rest colour, a
/// child text for the entry's name, the entry component and a button that calls the entry's action.
/// </summary>
public static class AtlasEntryTemplates
{
    public static readonly Vector2 EntrySize = new(300, 56);

    public static SceneObject RegionEntry() => Entry<SignNewElement>("SGNElement", e => e.OnClick);

    public static SceneObject MuscleEntry() => Entry<StartStopElement>("SSPElement", e => e.OnClick);

    /// <summary>An acupoint entry only marks itself: it offers nothing else.</summary>
    public static SceneObject AcupointEntry() => Entry<AcuElement>("ACUElement", e => e.ChangeLabelCol);

    public static SceneObject MeridianEntry() => Entry<MerElement>("MerElement", e => e.OnClick);

    private static SceneObject Entry<T>(string name, Func<T, Action> action) where T : Component, new()
    {
        var root = SceneObject.CreateTemplate(name);
        RectTransform.Of(root).SizeDelta = EntrySize;
        root.AddComponent<LayoutElement>().PreferredHeight = EntrySize.Y;
        var background = root.AddComponent<Image>();
        background.Color = LabelColours.EntryRest;
        var label = SceneObject.CreateTemplate("Text");
        label.Transform.SetParent(root.Transform, worldPositionStays: false);
        UiFactory.Stretch(RectTransform.Of(label));
        var text = label.AddComponent<Text>();
        text.FontSize = 26;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        var entry = root.AddComponent<T>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Clicked.AddListener(action(entry));
        return root;
    }
}
