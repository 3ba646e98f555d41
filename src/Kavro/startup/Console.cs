/*
 * Enabling hooks a handler to the engine log and registers this component as a debug GUI drawer;
 * disabling undoes both. In between, each message is appended to one string, which the draw call
 * shows. Hiding skips only the drawing, so text keeps accumulating.
 */
namespace Kavro.Startup;

/// <summary>Developer console: collects every engine log line; Backspace held flips its visibility each frame.</summary>
public sealed class Console : Component, IDebugGuiDrawer
{
    public const string Separator = "\n---------------------------------------------------------------\n";

    public string Str = string.Empty;
    public Vector2 v2;
    public bool IsShow;

    /// <summary>
    /// Held so that disabling removes the same delegate instance that enabling added; null while
    /// not subscribed.
    /// </summary>
    private Action<string, string, LogKind>? _handler;

    protected override void OnStart()
    {
        IsShow = true;
        Str = string.Empty;
        v2 = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (Runtime.Current.Input.GetKey(Key.Backspace))
        {
            IsShow = !IsShow;
        }
    }

    protected override void OnEnabled()
    {
        _handler = (message, stack, _) => Str += message + "\n" + stack + Separator;
        Runtime.Current.Log.MessageLogged += _handler;
        DebugGui.Current.Register(this);
    }

    protected override void OnDisabled()
    {
        if (_handler is not null)
        {
            Runtime.Current.Log.MessageLogged -= _handler;
            _handler = null;
        }

        // The null-conditional call lets disabling finish when no DebugGui system is found.
        Runtime.Current.FindSystem<DebugGui>()?.Unregister(this);
    }

    /// <summary>A scroll view at the stored position holding the collected text, while shown.</summary>
    public void DrawDebugGui(DebugGui gui)
    {
        if (!IsShow)
        {
            return;
        }

        var width = Runtime.Current.Platform.ScreenWidth;
        // The returned position is stored and passed in at the next draw, so scrolling persists.
        v2 = gui.BeginScrollView(v2, minWidth: width - 5, maxHeight: 400);
        gui.TextArea(Str, minWidth: width - 100);
        gui.EndScrollView();
    }
}
