namespace Kavro.Viewer;

/// <summary>How a pin of a pin-label atlas was chosen: on the model, or from the pin list (which also turns the view to it).</summary>
public enum TouchRotationModel
{
    fingerTouch = 0,
    signTouch = 1,
}
