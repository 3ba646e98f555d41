namespace Kavro.Engine;

/// <summary>A widget the pointer can press and select; non-interactable (itself or through a canvas group) it ignores the pointer.</summary>
public class Selectable : Component, IPointerDownTarget, IPointerUpTarget, IPointerEnterTarget, IPointerExitTarget, ISelectTarget, IDeselectTarget
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the widget's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool IsSelected { get; private set; }

    /// <summary>Raised when the primary pointer presses the widget (the slider's press events, for one).</summary>
    public UiEvent<PointerEventData> Pressed { get; private set; } = new();

    public UiEvent<PointerEventData> Released { get; private set; } = new();

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        IsPointerDown = true;
        Pressed.Invoke(data);
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !IsPointerDown)
        {
            return;
        }

        IsPointerDown = false;
        Released.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData data) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData data) => IsPointerInside = false;

    public virtual void OnSelect(UiEventData data) => IsSelected = true;

    public virtual void OnDeselect(UiEventData data) => IsSelected = false;

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => EventSystem.Current.SetSelected(SceneObject);

    protected override void OnCreated() => RectTransform.Of(SceneObject);

    protected override void OnDisabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    protected override void OnCloned(Component original)
    {
        Pressed = Pressed.Clone();
        Released = Released.Clone();
    }
}
