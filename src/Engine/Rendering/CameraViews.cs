namespace Kavro.Engine;

/// <summary>The count of viewport changes of every camera, which the layout of camera canvases follows.</summary>
internal static class CameraViews
{
    private static int s_version;

    public static int Version => Volatile.Read(ref s_version);

    public static void Moved() => Interlocked.Increment(ref s_version);

    internal static void ResetForNewProcess() => s_version = 0;
}
