namespace Kavro.Viewer;

/// <summary>
/// A panel that sizes itself to its texts. The view that makes way for it has it size itself first:
/// a panel opened in this frame would otherwise be measured before it has its size.
/// </summary>
public interface ISelfSizingPanel
{
    /// <summary>Sizes the panel to its texts and the screen; does nothing when neither changed.</summary>
    void Fit();
}
