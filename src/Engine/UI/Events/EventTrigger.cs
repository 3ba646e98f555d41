namespace Kavro.Engine;

/// <summary>
/// Receives every pointer and selection event and runs the configured entries of that event's kind,
/// in list order, with the event data. Subclasses override the handlers to add behaviour.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget,
    IBeginDragTarget, IDragTarget, IEndDragTarget, IDropTarget, IScrollTarget,
    ISelectTarget, IDeselectTarget, IUpdateSelectedTarget
{
    /// <summary>One configured reaction: an event kind and the actions it runs.</summary>
    public sealed class Entry(EventTriggerType eventId)
    {
        public EventTriggerType EventId { get; set; } = eventId;

        public UiEvent<UiEventData> Callback { get; private set; } = new();

        internal Entry Copy() => new(EventId) { Callback = Callback.Clone() };
    }

    public List<Entry> Triggers { get; private set; } = [];

    /// <summary>Adds an entry for a kind of event and gives it, so actions can be added to it.</summary>
    public Entry AddEntry(EventTriggerType type, Action<UiEventData>? action = null)
    {
        var entry = new Entry(type);
        if (action is not null)
        {
            entry.Callback.AddListener(action);
        }

        Triggers.Add(entry);
        return entry;
    }

    protected void RunEntries(EventTriggerType type, UiEventData data)
    {
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventId == type)
            {
                entry.Callback.Invoke(data);
            }
        }
    }

    public virtual void OnPointerEnter(PointerEventData data) => RunEntries(EventTriggerType.PointerEnter, data);

    public virtual void OnPointerExit(PointerEventData data) => RunEntries(EventTriggerType.PointerExit, data);

    public virtual void OnPointerDown(PointerEventData data) => RunEntries(EventTriggerType.PointerDown, data);

    public virtual void OnPointerUp(PointerEventData data) => RunEntries(EventTriggerType.PointerUp, data);

    public virtual void OnPointerClick(PointerEventData data) => RunEntries(EventTriggerType.PointerClick, data);

    public virtual void OnBeginDrag(PointerEventData data) => RunEntries(EventTriggerType.BeginDrag, data);

    public virtual void OnDrag(PointerEventData data) => RunEntries(EventTriggerType.Drag, data);

    public virtual void OnEndDrag(PointerEventData data) => RunEntries(EventTriggerType.EndDrag, data);

    public virtual void OnDrop(PointerEventData data) => RunEntries(EventTriggerType.Drop, data);

    public virtual void OnScroll(PointerEventData data) => RunEntries(EventTriggerType.Scroll, data);

    public virtual void OnSelect(UiEventData data) => RunEntries(EventTriggerType.Select, data);

    public virtual void OnDeselect(UiEventData data) => RunEntries(EventTriggerType.Deselect, data);

    public virtual void OnUpdateSelected(UiEventData data) => RunEntries(EventTriggerType.UpdateSelected, data);

    protected override void OnCloned(Component original) => Triggers = [.. Triggers.Select(e => e.Copy())];
}
