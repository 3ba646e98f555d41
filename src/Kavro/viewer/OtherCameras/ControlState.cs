namespace Kavro.Viewer;

/// <summary>Which gesture holds the follow-and-orbit camera (<see cref="WowMainCamera"/>); <c>free</c> when none does.</summary>
public enum ControlState
{
    free = 0,
    move = 1,
    scale = 2,
    rotate = 3,
}
