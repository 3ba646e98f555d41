namespace Kavro.Engine;

/// <summary>A button: a primary-pointer click on it, while interactable, raises <see cref="Clicked"/>.</summary>
public sealed class Button : Selectable, IPointerClickTarget
{
    public UiEvent Clicked { get; private set; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Left)
        {
            PerformClick();
        }
    }

    /// <summary>Clicks the button from code; nothing happens while it is not interactable or not active.</summary>
    public void PerformClick()
    {
        if (IsInteractable())
        {
            Clicked.Invoke();
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Clicked = Clicked.Clone();
    }
}
