namespace Kavro.Engine;

/// <summary>
/// Mouse, touches and keys as seen this frame. A scripted source sets the raw state between frames
/// (<see cref="Feed"/>); each frame begins by applying what was queued for it, which yields the
/// pressed-this-frame and released-this-frame answers.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly HashSet<Key> _pendingHeld = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly bool[] _pendingButtons = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly Queue<Action<InputState>> _frames = new();
    private Vector2 _pendingMouse;
    private Vector2 _pendingScroll;
    private readonly List<Touch> _pendingTouches = [];
    private readonly Dictionary<int, int> _tapCounts = [];
    private long _frame;
    private long _lastTapEndFrame = long.MinValue / 2;
    private Vector2 _lastTapPosition;
    private int _lastTapCount;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public bool MousePresent { get; set; } = true;

    public bool TouchSupported { get; set; } = true;

    /// <summary>The first touch also acts as the mouse: its position, and button 0 held while it is down.</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>A touch that begins within this many frames after the last one ended, near it, counts one more tap.</summary>
    public int MultiTapFrames { get; set; } = 30;

    /// <summary>How far, in pixels, a repeated tap may land from the last one.</summary>
    public float MultiTapDistance { get; set; } = 25f;

    /// <summary>Touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>The touch at an index of this frame's list (fingers keep the order in which they landed).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The touch of a finger this frame, if it is down.</summary>
    public Touch? FindTouch(int fingerId)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId == fingerId)
            {
                return t;
            }
        }

        return null;
    }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool AnyKey => _held.Count > 0 || _buttons.Any(b => b);

    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown.Any(b => b);

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _buttonsUp[button];

    // ---- feeding (between frames) ------------------------------------------------------------

    /// <summary>Queues raw state changes for one future frame; each queued change takes one frame.</summary>
    public void Feed(Action<InputState> frame) => _frames.Enqueue(frame);

    /// <summary>Frames queued and not yet applied.</summary>
    public int QueuedFrames => _frames.Count;

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            _pendingHeld.Add(key);
        }
        else
        {
            _pendingHeld.Remove(key);
        }
    }

    public void SetMousePosition(Vector2 position) => _pendingMouse = position;

    public void SetMouseButton(int button, bool held) => _pendingButtons[button] = held;

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>The touches of the next frame (an empty list lifts every finger).</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        var next = touches.ToList();
        _pendingTouches.Clear();
        _pendingTouches.AddRange(next);
    }

    // ---- frame edges (the runtime calls these) -------------------------------------------------

    internal void BeginFrame()
    {
        _frame++;
        if (_frames.TryDequeue(out var frame))
        {
            frame(this);
        }

        _down.Clear();
        _up.Clear();
        foreach (var k in _pendingHeld)
        {
            if (!_held.Contains(k))
            {
                _down.Add(k);
            }
        }

        foreach (var k in _held)
        {
            if (!_pendingHeld.Contains(k))
            {
                _up.Add(k);
            }
        }

        _held.Clear();
        _held.UnionWith(_pendingHeld);

        _touches.Clear();
        foreach (var t in _pendingTouches)
        {
            _touches.Add(t with { TapCount = TapCountOf(t) });
        }

        var mouse = _pendingMouse;
        var button0 = _pendingButtons[0];
        if (SimulateMouseWithTouches && _touches.Count > 0)
        {
            var first = _touches[0];
            mouse = first.Position;
            button0 |= first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            // The pointer stays where the finger left it.
            _pendingMouse = first.Position;
        }

        for (var i = 0; i < 3; i++)
        {
            var held = i == 0 ? button0 : _pendingButtons[i];
            _buttonsDown[i] = held && !_buttons[i];
            _buttonsUp[i] = !held && _buttons[i];
            _buttons[i] = held;
        }

        MouseDelta = mouse - MousePosition;
        MousePosition = mouse;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;

        // A finger that ended is gone next frame unless the source says otherwise.
        _pendingTouches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _pendingTouches.Count; i++)
        {
            _pendingTouches[i] = _pendingTouches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    private int TapCountOf(Touch t)
    {
        if (t.Phase == TouchPhase.Began)
        {
            var repeat = _frame - _lastTapEndFrame <= MultiTapFrames && Vector2.Distance(t.Position, _lastTapPosition) <= MultiTapDistance;
            _tapCounts[t.FingerId] = repeat ? _lastTapCount + 1 : 1;
        }

        var count = _tapCounts.TryGetValue(t.FingerId, out var c) ? c : 1;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _tapCounts.Remove(t.FingerId);
            _lastTapEndFrame = _frame;
            _lastTapPosition = t.Position;
            _lastTapCount = count;
        }

        return count;
    }
}
