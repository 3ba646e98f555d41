namespace Kavro.Shell;

/// <summary>
/// Whether the scene is changing, as the host's commands must know it: the scene that is active
/// while a change is pending is about to go, and a command the host meant for what it sees next
/// would act on it. Invariants, and what keeps each:
/// <list type="number">
/// <item>A scene asked for in place of the loaded ones counts from the call until it has replaced
/// them, whoever asked and however (a load for the next frame's start, or an asynchronous one):
/// <see cref="IsPending"/> reads the engine's own record of its queued loads, so no caller can
/// change scene unseen.</item>
/// <item>Work that has decided on a scene change before it asks the engine for it (the lesson
/// player's covers, drawn for a frame first) counts as well, from <see cref="Hold"/> until the hold is
/// disposed, which it is once however it ends (a routine stopped midway disposes it too).</item>
/// </list>
/// </summary>
public static class SceneTransition
{
    private static int s_holds;

    public static void ResetForNewProcess() => s_holds = 0;

    /// <summary>A scene change has been asked for and the scene it asked for has not replaced the active one yet.</summary>
    public static bool IsPending => s_holds > 0 || Runtime.CurrentOrNull is { IsSceneChangePending: true };

    /// <summary>Counts as a pending change until the result is disposed; the engine's load, once asked for, counts on its own.</summary>
    public static IDisposable Hold()
    {
        s_holds++;
        return new Held();
    }

    private sealed class Held : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            s_holds = Math.Max(0, s_holds - 1);
        }
    }
}
