namespace Kavro.Engine;

/// <summary>
/// The live sets of one runtime, one per kind of component that per-frame work looks up (cameras,
/// renderers, lights, canvases). A kind joins its set from <see cref="Component.JoinLive"/>, which
/// the lifecycle calls as the component starts taking part, and leaves it as it stops.
/// </summary>
internal sealed class ComponentRegistry
{
    // Numbers each kind once per process, so that a set is an array slot away.
    private static int s_kindCount;

    private object?[] _sets = new object?[8];

    // Inlined, so that each caller names its kind's number directly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public LiveSet<T> Of<T>() where T : Component
    {
        var index = Kind<T>.Index;
        if (index >= _sets.Length)
        {
            Array.Resize(ref _sets, Math.Max(index + 1, _sets.Length * 2));
        }

        return (LiveSet<T>)(_sets[index] ??= new LiveSet<T>());
    }

    private static class Kind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_kindCount) - 1;
    }
}
