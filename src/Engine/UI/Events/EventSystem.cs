namespace Kavro.Engine;

/// <summary>
/// Turns the input of each frame into pointer and selection events. Each pointer (the mouse, or each
/// finger when touches are present) is ray cast against the interface first: the topmost ray-cast
/// target of the highest canvas that contains the point and passes its own hit test, unless a canvas
/// group above it lets rays through. When no graphic is hit, the 3D scene is tried through
/// <see cref="WorldRaycaster"/>. Receivers are found by walking up from the object hit.
/// Runs before the components' per-frame calls, so they see this frame's state.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private Runtime? _runtime;

    /// <summary>The event system of the current runtime, created on first use.</summary>
    public static EventSystem Current => Runtime.Current.GetSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Seconds between presses that still count as one more click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Finds 3D objects under pointers that miss the interface; the scene's cameras and colliders unless replaced.</summary>
    public IWorldPointerRaycaster? WorldRaycaster
    {
        get => _worldRaycaster ??= new PhysicsPointerRaycaster(Runtime);
        set => _worldRaycaster = value;
    }

    private IWorldPointerRaycaster? _worldRaycaster;
    private Vector2? _touchedAt;

    // Scratch state of the per-frame pass, kept so that a frame allocates nothing for it.
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _mouseButtons = [];
    private readonly List<int> _gone = [];
    private readonly List<SceneObject> _chain = [];
    private UiEventData? _updateSelectedData;

    /// <summary>
    /// The mouse that fingers drive (it sits where the first finger lifted) is no pointer of its own:
    /// it would hover over what was just tapped. A real mouse moves, presses or scrolls.
    /// </summary>
    private bool IsTouchEcho(InputState input) =>
        _touchedAt is { } at && input.SimulateMouseWithTouches && input.MousePosition == at
        && !input.GetMouseButton(0) && !input.GetMouseButtonUp(0) && input.ScrollDelta == Vector2.Zero;

    public SceneObject? SelectedObject { get; private set; }

    public bool Enabled { get; set; } = true;

    private Runtime Runtime => _runtime ??= Runtime.Current;

    /// <summary>Whether the pointer (the mouse, or a finger id) is over an interface graphic this frame.</summary>
    public bool IsPointerOverUI(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.CurrentHit.IsUi && p.CurrentHit.IsValid;

    /// <summary>Whether any pointer seen this frame is over an interface graphic.</summary>
    public bool IsAnyPointerOverUI => _pointers.Values.Any(p => p.CurrentHit is { IsUi: true, IsValid: true });

    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Every interface graphic under a screen point, topmost first.</summary>
    public List<PointerHit> RaycastUI(Vector2 screenPoint)
    {
        UiRegistry.Of(Runtime).UpdateLayout();
        var hits = new List<PointerHit>();
        FindUiHits(screenPoint, hits);
        return hits;
    }

    /// <summary>The first thing under a screen point: the topmost graphic, else the nearest 3D object.</summary>
    public PointerHit Raycast(Vector2 screenPoint)
    {
        UiRegistry.Of(Runtime).UpdateLayout();
        return RaycastLaidOut(screenPoint);
    }

    private PointerHit RaycastLaidOut(Vector2 screenPoint)
    {
        var ui = FindUiHits(screenPoint, all: null);
        return ui.IsValid ? ui : WorldRaycaster?.Raycast(screenPoint) ?? PointerHit.None;
    }

    /// <summary>
    /// The topmost graphic under the point, or none. Given a list, fills it with every graphic under the
    /// point, topmost first; without one it stops at the first, which is all the per-frame pointers need.
    /// </summary>
    private PointerHit FindUiHits(Vector2 screenPoint, List<PointerHit>? all)
    {
        var registry = UiRegistry.Of(Runtime);
        var canvases = registry.RootCanvasesInDrawOrder();
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var graphics = registry.GraphicsOf(canvases[ci]);
            for (var gi = graphics.Count - 1; gi >= 0; gi--)
            {
                var g = graphics[gi];
                if (!g.RaycastTarget || !CanvasGroup.AllowsRaycasts(g.SceneObject))
                {
                    continue;
                }

                if (!g.RectTransform.ContainsScreenPoint(screenPoint) || !RectMask.PassesMasks(g.SceneObject, screenPoint) || !g.IsRaycastLocationValid(screenPoint))
                {
                    continue;
                }

                var hit = new PointerHit(g.SceneObject, true, new Vector3(screenPoint, 0), 0f, g);
                if (all is null)
                {
                    return hit;
                }

                all.Add(hit);
            }
        }

        return all is { Count: > 0 } ? all[0] : PointerHit.None;
    }

    /// <summary>Makes an object the selected one: the old one is deselected, the new one selected.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == SelectedObject)
        {
            return;
        }

        var data = new UiEventData(this);
        var old = SelectedObject;
        SelectedObject = null;
        Execute<IDeselectTarget, UiEventData>(old, data, static (t, d) => t.OnDeselect(d));
        SelectedObject = obj;
        Execute<ISelectTarget, UiEventData>(obj, data, static (t, d) => t.OnSelect(d));
    }

    FramePhase IFrameSystem.Phase => FramePhase.BeforeFrameCalls;

    int IFrameSystem.Order => FrameOrder.PointerEvents;

    void IFrameSystem.Step(Runtime runtime, FrameTime time)
    {
        _runtime ??= runtime;
        if (!Enabled)
        {
            return;
        }

        if (SelectedObject is { } s && (!s.IsAlive() || !s.ActiveInHierarchy))
        {
            SelectedObject = null;
        }

        // Layout once for the frame; the pointers below then see the same rectangles.
        UiRegistry.Of(runtime).UpdateLayout();
        var input = runtime.Input;
        var mouseButtons = _mouseButtons;
        var seen = _seen;
        mouseButtons.Clear();
        seen.Clear();
        var touches = input.Touches;
        if (touches.Count > 0)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                seen.Add(touches[i].FingerId);
            }

            _touchedAt = input.Touches[0].Position;
        }
        else if (input.MousePresent && !IsTouchEcho(input))
        {
            seen.Add(MousePointerId);
            for (var b = 1; b < 3; b++)
            {
                if (input.GetMouseButtonDown(b) || input.GetMouseButton(b) || input.GetMouseButtonUp(b) || _pointers.ContainsKey(MousePointerId - b))
                {
                    seen.Add(MousePointerId - b);
                    mouseButtons.Add(b);
                }
            }
        }

        // Pointers that are gone (the mouse when fingers touch, a finger lifted without an end phase)
        // leave what they were over before the others act.
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (!seen.Contains(id))
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            var p = _pointers[id];
            if (p.IsPressed)
            {
                Release(p, p.CurrentHit.Object);
            }

            HandleEnter(p, null);
            _pointers.Remove(id);
        }

        if (touches.Count > 0)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                var pressed = touch.Phase == TouchPhase.Began;
                var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(touch.FingerId, PointerButton.Left, touch.Position, touch.DeltaPosition, pressed, released, Vector2.Zero, isTouch: true);
            }
        }
        else if (seen.Contains(MousePointerId))
        {
            var position = input.MousePosition;
            ProcessPointer(MousePointerId, PointerButton.Left, position, input.MouseDelta,
                input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.ScrollDelta, isTouch: false);
            foreach (var b in mouseButtons)
            {
                ProcessPointer(MousePointerId - b, (PointerButton)b, position, input.MouseDelta,
                    input.GetMouseButtonDown(b), input.GetMouseButtonUp(b), Vector2.Zero, isTouch: false, hover: false);
            }
        }

        if (SelectedObject is not null)
        {
            var data = _updateSelectedData ??= new UiEventData(this);
            data.Used = false;
            Execute<IUpdateSelectedTarget, UiEventData>(SelectedObject, data, static (t, d) => t.OnUpdateSelected(d));
        }
    }

    private void ProcessPointer(int id, PointerButton button, Vector2 position, Vector2 delta, bool pressed, bool released,
        Vector2 scroll, bool isTouch, bool hover = true)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Button = button, Position = position };
            _pointers[id] = data;
        }

        data.Used = false;
        data.Delta = isTouch && !pressed ? delta : position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = button;
        var hit = RaycastLaidOut(position);
        data.CurrentHit = hit;
        var current = hit.Object;

        if (pressed)
        {
            if (hover)
            {
                HandleEnter(data, current);
            }

            Press(data, current);
        }

        if (hover && !pressed)
        {
            HandleEnter(data, current);
        }

        if (data.IsPressed && !pressed)
        {
            ProcessDrag(data);
        }

        if (released && data.IsPressed)
        {
            Release(data, current);
            if (isTouch)
            {
                HandleEnter(data, null);
            }
        }

        if (scroll != Vector2.Zero && current is not null)
        {
            ExecuteHierarchy<IScrollTarget, PointerEventData>(current, data, static (t, d) => t.OnScroll(d));
        }
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PressHit = data.CurrentHit;

        var selectable = GetReceiver<ISelectTarget>(current);
        if (selectable != SelectedObject)
        {
            SetSelected(selectable);
        }

        var pressTarget = ExecuteHierarchy<IPointerDownTarget, PointerEventData>(current, data, static (t, d) => t.OnPointerDown(d)) ?? GetReceiver<IPointerClickTarget>(current);
        var now = Runtime.Time.UnscaledTime;
        if (pressTarget is not null && pressTarget == data.LastPress && now - data.ClickTime < MultiClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.LastPress = pressTarget;
        data.PointerPress = pressTarget;
        data.RawPointerPress = current;
        data.PointerDrag = GetReceiver<IDragTarget>(current);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag || !drag.IsAlive())
        {
            return;
        }

        if (!data.Dragging && (data.Position - data.PressPosition).Length() >= DragThreshold)
        {
            Execute<IBeginDragTarget, PointerEventData>(drag, data, static (t, d) => t.OnBeginDrag(d));
            data.Dragging = true;
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            if (data.PointerPress != drag && data.PointerPress is not null)
            {
                // Dragging something else cancels the press and its click.
                Execute<IPointerUpTarget, PointerEventData>(data.PointerPress, data, static (t, d) => t.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            Execute<IDragTarget, PointerEventData>(drag, data, static (t, d) => t.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        Execute<IPointerUpTarget, PointerEventData>(data.PointerPress, data, static (t, d) => t.OnPointerUp(d));
        var clickTarget = GetReceiver<IPointerClickTarget>(current);
        if (data.PointerPress is not null && data.PointerPress == clickTarget && data.EligibleForClick)
        {
            Execute<IPointerClickTarget, PointerEventData>(data.PointerPress, data, static (t, d) => t.OnPointerClick(d));
        }
        else if (data.Dragging && current is not null)
        {
            ExecuteHierarchy<IDropTarget, PointerEventData>(current, data, static (t, d) => t.OnDrop(d));
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            Execute<IEndDragTarget, PointerEventData>(data.PointerDrag, data, static (t, d) => t.OnEndDrag(d));
        }

        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void HandleEnter(PointerEventData data, SceneObject? target)
    {
        if (target == data.PointerEnter && (target is null || data.Hovered.Count > 0))
        {
            return;
        }

        var newChain = _chain;
        newChain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            newChain.Add(t.SceneObject);
        }

        // Outermost first; an object that is left is taken out of the list before its exit call.
        for (var i = 0; i < data.Hovered.Count;)
        {
            var old = data.Hovered[i];
            if (newChain.Contains(old))
            {
                i++;
                continue;
            }

            data.Hovered.RemoveAt(i);
            if (old.IsAlive())
            {
                Execute<IPointerExitTarget, PointerEventData>(old, data, static (t, d) => t.OnPointerExit(d));
            }
        }

        data.PointerEnter = target;
        for (var i = newChain.Count - 1; i >= 0; i--)
        {
            var obj = newChain[i];
            if (data.Hovered.Contains(obj))
            {
                continue;
            }

            data.Hovered.Add(obj);
            Execute<IPointerEnterTarget, PointerEventData>(obj, data, static (t, d) => t.OnPointerEnter(d));
        }

        newChain.Clear();
    }

    /// <summary>The first object at or above <paramref name="obj"/> with an active receiver of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetReceiver<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Calls every active receiver of <typeparamref name="T"/> on the object itself; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? obj, Action<T> call) where T : class =>
        Execute<T, Action<T>>(obj, call, static (t, c) => c(t));

    /// <summary>As <see cref="Execute{T}(SceneObject?, Action{T})"/>, handing the event's data to a call that captures nothing.</summary>
    internal static bool Execute<T, TData>(SceneObject? obj, TData data, Action<T, TData> call) where T : class
    {
        if (obj is null || !obj.IsAlive())
        {
            return false;
        }

        // A copy, as receivers may add or remove components; pooled, so that taps allocate nothing.
        var components = obj.ComponentList;
        var count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(copy);
        var any = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (copy[i] is T target && copy[i].IsActiveAndEnabled)
                {
                    any = true;
                    try
                    {
                        call(target, data);
                    }
                    catch (Exception ex)
                    {
                        (obj.Scene?.Runtime ?? Runtime.CurrentOrNull)?.Log.Exception(ex);
                    }
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }

        return any;
    }

    /// <summary>Sends to the first object at or above <paramref name="obj"/> that receives it; gives that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, Action<T> call) where T : class =>
        ExecuteHierarchy<T, Action<T>>(obj, call, static (t, c) => c(t));

    internal static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? obj, TData data, Action<T, TData> call) where T : class
    {
        var receiver = GetReceiver<T>(obj);
        if (receiver is not null)
        {
            Execute(receiver, data, call);
        }

        return receiver;
    }
}
