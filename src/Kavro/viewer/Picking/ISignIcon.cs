namespace Kavro.Viewer;

/// <summary>
/// A pin of a pin-label atlas, as picking reads it: the texts of the part it labels. The atlas's pin
/// component implements it; picking finds it among the children of the part that was chosen.
/// </summary>
public interface ISignIcon
{
    ModelInfo? Info { get; }
}
