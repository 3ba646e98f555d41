namespace Kavro.Shell;

/// <summary>Raises click, enter and exit with its object; each added listener has its own subscribers.</summary>
public sealed class UIEventListener : Component, IPointerClickTarget, IPointerEnterTarget, IPointerExitTarget
{
    public delegate void UIEventProxy(SceneObject go);

    public event UIEventProxy? OnClick;

    public event UIEventProxy? OnMouseEnter;

    public event UIEventProxy? OnMouseExit;

    public void OnPointerClick(PointerEventData data) => OnClick?.Invoke(SceneObject);

    public void OnPointerEnter(PointerEventData data) => OnMouseEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventData data) => OnMouseExit?.Invoke(SceneObject);
}
