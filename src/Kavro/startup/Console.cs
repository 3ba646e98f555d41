namespace Kavro.Startup;

/// <summary>Developer console: collects every engine log line; Backspace held flips its visibility each frame.</summary>
public sealed class Console : Component
{
    public const string Separator = "\n---------------------------------------------------------------\n";

    public string Str = string.Empty;
    public Vector2 v2;
    public bool IsShow;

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
    }

    protected override void OnDisabled()
    {
        if (_handler is not null)
        {
            Runtime.Current.Log.MessageLogged -= _handler;
            _handler = null;
        }
    }
}
