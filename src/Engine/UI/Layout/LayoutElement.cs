/*
 * Holds size wishes that LayoutUtility reads ahead of the object's layout group or graphic, and a
 * flag that keeps it out of its parent's LayoutChildren list. Setters go through
 * UiRegistry.Change.
 */
namespace Kavro.Engine;

/// <summary>Overrides the sizes a layout group reads for this object; a negative size means "no opinion".</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    /// <summary>
    /// Zero is a real answer and stops the lookup; only a negative value falls through.
    /// </summary>
    public float MinWidth
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = -1;

    public float MinHeight
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = -1;

    public float PreferredWidth
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = -1;

    public float PreferredHeight
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = -1;

    /// <summary>
    /// A weight for sharing spare space, not a length.
    /// </summary>
    public float FlexibleWidth
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = -1;

    public float FlexibleHeight
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = -1;
}
