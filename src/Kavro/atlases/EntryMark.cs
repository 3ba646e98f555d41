namespace Kavro.Atlases;

/// <summary>
/// The chosen entry of a label mode's lists: choosing one gives it the chosen background and puts the
/// one chosen before back at rest. A mode with two lists keeps one mark for both.
/// </summary>
public sealed class EntryMark
{
    /// <summary>The entry chosen last, or none.</summary>
    public SceneObject? lastLabel;

    public void Mark(SceneObject entry)
    {
        LabelModeSupport.SetEntryBackground(lastLabel, LabelColours.EntryRest);
        LabelModeSupport.SetEntryBackground(entry, LabelColours.EntryChosen);
        lastLabel = entry;
    }
}
