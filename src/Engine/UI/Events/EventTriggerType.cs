namespace Kavro.Engine;

/// <summary>The kinds of event an <see cref="EventTrigger"/> entry can answer; the numbers are stored in scene data.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    BeginDrag = 11,
    EndDrag = 12,
}
