namespace Engine.Tests.Core;

/// <summary>A component that writes each lifecycle call it gets into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>The journal of probes created before a test could hand them one.</summary>
    [ThreadStatic]
    public static List<string>? DefaultJournal;

    public List<string>? Journal = DefaultJournal;
    public string Label = "p";
    public Action<Probe>? OnFrameAction;

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnStart() => Note("start");

    protected override void OnFrame()
    {
        Note("frame");
        OnFrameAction?.Invoke(this);
    }

    protected override void OnPhysicsStep() => Note("physics");

    protected override void OnLateFrame() => Note("late");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");

    // Message receivers.
    public void Ping() => Note("ping");

    public void Pause() => Note("pause");

    public void Say(string text) => Note("say:" + text);
}
