namespace Kavro.Courseware;

/// <summary>
/// The button of one page in the pause overlay's page list: a press jumps to its page, and the
/// button of the current page is orange while the others are white.
/// </summary>
public sealed class NavigationButtonListener : Component, IPointerEnterTarget, IPointerExitTarget
{
    /// <summary>The orange (231, 104, 2) of the current page's button.</summary>
    public static readonly Color CurrentColor = new(0.90588236f, 0.40784314f, 0.007843138f, 1f);

    /// <summary>The object of the playback controller, which takes "navButtonSelect"; set when the controller starts.</summary>
    public static SceneObject? controller;

    /// <summary>The page's 1-based position.</summary>
    public int index;

    public event Action<SceneObject>? OnMouseEnter;

    public event Action<SceneObject>? OnMouseExit;

    public static void ResetForNewProcess() => controller = null;

    public void Click() => controller.Alive()?.SendMessage("navButtonSelect", index);

    public void changeButtonColor(int i)
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Color = i == index ? CurrentColor : Color.White;
        }
    }

    public void OnPointerEnter(PointerEventData data) => OnMouseEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventData data) => OnMouseExit?.Invoke(SceneObject);

    public void DestroyButton()
    {
        if (index != 0)
        {
            EngineObject.Destroy(SceneObject);
        }
    }
}
