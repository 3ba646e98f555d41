namespace Kavro.Shell;

/// <summary>
/// Turns pointer events into plain delegates that receive the touched object: eight pointer and
/// selection events, a double click (two primary presses less than 0.4 s apart) and a per-frame
/// call while the pointer stays inside. Configured trigger entries of each event run first.
/// </summary>
public sealed class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDrag;
    public VoidDelegate? onDoublelick;
    public VoidDelegate? onPointStay;

    public bool isEnter;
    public float t1;
    public float t2;

    /// <summary>The listener of an object, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public override void OnPointerEnter(PointerEventData data)
    {
        base.OnPointerEnter(data);
        onEnter?.Invoke(SceneObject);
        isEnter = true;
    }

    public override void OnPointerExit(PointerEventData data)
    {
        base.OnPointerExit(data);
        onExit?.Invoke(SceneObject);
        isEnter = false;
    }

    public override void OnDrag(PointerEventData data)
    {
        base.OnDrag(data);
        onDrag?.Invoke(SceneObject);
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        onDown?.Invoke(SceneObject);
        if (!Runtime.Current.Input.GetMouseButtonDown(0))
        {
            return;
        }

        t2 = Time.TimeSinceStart;
        // Compared in double with a hair of slack, so presses 0.4 s apart by the clock are not a double click.
        if ((double)t2 - t1 < 0.4 - 1e-5 && onDoublelick is not null)
        {
            onDoublelick(SceneObject);
        }

        t1 = t2;
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        onUp?.Invoke(SceneObject);
    }

    public override void OnPointerClick(PointerEventData data)
    {
        base.OnPointerClick(data);
        onClick?.Invoke(SceneObject);
    }

    public override void OnSelect(UiEventData data)
    {
        base.OnSelect(data);
        onSelect?.Invoke(SceneObject);
    }

    public override void OnUpdateSelected(UiEventData data)
    {
        base.OnUpdateSelected(data);
        onUpdateSelect?.Invoke(SceneObject);
    }

    protected override void OnFrame()
    {
        if (isEnter)
        {
            onPointStay?.Invoke(SceneObject);
        }
    }
}
