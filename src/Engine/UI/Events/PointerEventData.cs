namespace Kavro.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What the pointer hit: an interface graphic or a 3D object.</summary>
public readonly record struct PointerHit(SceneObject? Object, bool IsUi, Vector3 WorldPosition, float Distance, Graphic? Graphic = null)
{
    public static readonly PointerHit None = new(null, false, Vector3.Zero, 0f);

    public bool IsValid => Object is not null;
}

/// <summary>One pointer (the mouse or a finger) as the event system sees it; kept from frame to frame.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : UiEventData(eventSystem)
{
    /// <summary>-1 for the mouse's left button (-2 right, -3 middle), else the finger id.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Presses in a row on the same object, each within 0.3 s of the previous one.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The object the pointer is over (the first hit).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (a press receiver, or failing that a click receiver).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer when it was pressed, receiver or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }

    public PointerHit CurrentHit { get; internal set; } = PointerHit.None;

    public PointerHit PressHit { get; internal set; } = PointerHit.None;

    /// <summary>Objects that received an enter and no exit yet, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    internal SceneObject? LastPress { get; set; }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} button {Button} clicks {ClickCount} over {PointerEnter?.Name ?? "nothing"} pressed {PointerPress?.Name ?? "nothing"}";
}
