namespace Kavro.Engine;

// Components receive pointer and selection events by implementing these; the event system finds
// the receiver by walking up from the object under the pointer.

public interface IPointerEnterTarget
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitTarget
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownTarget
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpTarget
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickTarget
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragTarget
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragTarget
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragTarget
{
    void OnEndDrag(PointerEventData data);
}

public interface IDropTarget
{
    void OnDrop(PointerEventData data);
}

public interface IScrollTarget
{
    void OnScroll(PointerEventData data);
}

public interface ISelectTarget
{
    void OnSelect(UiEventData data);
}

public interface IDeselectTarget
{
    void OnDeselect(UiEventData data);
}

public interface IUpdateSelectedTarget
{
    void OnUpdateSelected(UiEventData data);
}
