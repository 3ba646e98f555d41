namespace Kavro.Engine;

/// <summary>
/// The engine's process-wide state, put back as a new process starts with it: no current runtime,
/// instance ids from the start, the built-in layer names, the default camera device, no loaded
/// bundles and only the engine's asset readers. The system's own reset calls this first; tests and
/// the command line reach both through it.
/// </summary>
public static class EngineProcess
{
    public static void ResetForNewProcess()
    {
        Runtime.ResetForNewProcess();
        EngineObject.ResetForNewProcess();
        Cloning.ResetForNewProcess();
        Layers.ResetForNewProcess();
        CameraPreview.ResetForNewProcess();
        Bundle.ResetForNewProcess();
        FontLibrary.ResetForNewProcess();
        UiRegistry.ResetForNewProcess();
    }
}
