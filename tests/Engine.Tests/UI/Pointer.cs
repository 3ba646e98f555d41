/*
 * Turns a tap, drag or touch into one queued input change per frame, then steps exactly that many
 * frames, so the gesture has been played when the call returns.
 */
namespace Engine.Tests.UI;

/// <summary>Scripted pointer input: each call queues frames on the runtime's input and steps through them.</summary>
internal static class Pointer
{
    public static void Tap(Runtime runtime, Vector2 at)
    {
        runtime.Input.Feed(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(0, true);
        });
        runtime.Input.Feed(i => i.SetMouseButton(0, false));
        runtime.Step(2);
    }

    public static void Drag(Runtime runtime, Vector2 from, Vector2 to, int frames = 5)
    {
        runtime.Input.Feed(i =>
        {
            i.SetMousePosition(from);
            i.SetMouseButton(0, true);
        });
        for (var f = 1; f <= frames; f++)
        {
            // Declared inside the loop so that each queued callback keeps its own point. The last
            // step has f equal to frames and lands exactly on the end point.
            var p = Vector2.Lerp(from, to, f / (float)frames);
            runtime.Input.Feed(i => i.SetMousePosition(p));
        }

        runtime.Input.Feed(i => i.SetMouseButton(0, false));
        // One frame for the press, one for each move and one for the release.
        runtime.Step(frames + 2);
    }

    public static void TouchTap(Runtime runtime, Vector2 at, int finger = 0)
    {
        runtime.Input.Feed(i => i.SetTouches([new Touch(finger, TouchPhase.Began, at, Vector2.Zero)]));
        runtime.Input.Feed(i => i.SetTouches([new Touch(finger, TouchPhase.Ended, at, Vector2.Zero)]));
        runtime.Step(2);
    }
}
