namespace Kavro.Engine;

/// <summary>A component that draws developer widgets with the immediate-mode <see cref="DebugGui"/> each frame.</summary>
public interface IDebugGuiDrawer
{
    void DrawDebugGui(DebugGui gui);
}

/// <summary>One recorded immediate-mode call.</summary>
public sealed record DebugGuiCall(string Kind, string? Text = null, Vector2 Scroll = default, float MinWidth = 0, float MaxHeight = 0);

/// <summary>
/// The immediate-mode developer GUI: registered drawers are called once per frame (after the
/// routines) and their calls are recorded, not drawn. Scroll views hand back the scroll position
/// they were given and text areas their text, as an untouched screen would.
/// </summary>
public sealed class DebugGui : IFrameSystem
{
    private readonly List<IDebugGuiDrawer> _drawers = [];
    private List<DebugGuiCall> _recording = [];

    public static DebugGui Current => Runtime.Current.GetSystem<DebugGui>();

    /// <summary>The calls of the last frame, in order.</summary>
    public IReadOnlyList<DebugGuiCall> LastFrame { get; private set; } = [];

    public void Register(IDebugGuiDrawer drawer)
    {
        if (!_drawers.Contains(drawer))
        {
            _drawers.Add(drawer);
        }
    }

    public void Unregister(IDebugGuiDrawer drawer) => _drawers.Remove(drawer);

    public Vector2 BeginScrollView(Vector2 scrollPosition, float minWidth = 0, float maxHeight = 0)
    {
        _recording.Add(new DebugGuiCall("BeginScrollView", null, scrollPosition, minWidth, maxHeight));
        return scrollPosition;
    }

    public void EndScrollView() => _recording.Add(new DebugGuiCall("EndScrollView"));

    public string TextArea(string text, float minWidth = 0)
    {
        _recording.Add(new DebugGuiCall("TextArea", text, default, minWidth));
        return text;
    }

    public void Label(string text) => _recording.Add(new DebugGuiCall("Label", text));

    /// <summary>Records a button; nothing presses it, so it reports false.</summary>
    public bool Button(string text)
    {
        _recording.Add(new DebugGuiCall("Button", text));
        return false;
    }

    FramePhase IFrameSystem.Phase => FramePhase.AfterRoutines;

    int IFrameSystem.Order => FrameOrder.DebugGui;

    void IFrameSystem.Step(Runtime runtime, FrameTime time)
    {
        _recording = [];
        foreach (var drawer in _drawers.ToArray())
        {
            if (drawer is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                drawer.DrawDebugGui(this);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex);
            }
        }

        LastFrame = _recording;
    }
}
