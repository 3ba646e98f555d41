namespace Kavro.Engine;

/// <summary>One state of an animator layer: a name, a length, whether it loops, and the state that follows it.</summary>
public sealed record AnimatorStateDefinition(string Name, float Length, bool Loop = false, string? Next = null);

/// <summary>Where a layer of an animator is.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// State machines by layer: each layer is in one state whose normalised time runs with the scaled
/// clock (past 1 for a state that does not loop, which then moves to its next state if it has one).
/// Parameters are stored for the scripts that set and read them.
/// </summary>
public sealed class Animator : Component, IMediaClockUser
{
    private sealed class Layer(string name)
    {
        public string Name { get; } = name;

        public Dictionary<string, AnimatorStateDefinition> States { get; } = [];

        public AnimatorStateDefinition? Current { get; set; }

        public float NormalizedTime { get; set; }
    }

    private List<Layer> _layers = [];
    private Dictionary<string, object> _parameters = [];

    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Count;

    /// <summary>Adds a layer; its first state added is where it starts.</summary>
    public int AddLayer(string name)
    {
        _layers.Add(new Layer(name));
        MediaSystem.Current.Register(this);
        return _layers.Count - 1;
    }

    public void AddState(int layer, AnimatorStateDefinition state)
    {
        while (_layers.Count <= layer)
        {
            AddLayer("Layer " + _layers.Count);
        }

        var l = _layers[layer];
        l.States[state.Name] = state;
        l.Current ??= state;
    }

    public string GetLayerName(int layer) => _layers[layer].Name;

    public AnimatorStateInfo GetCurrentState(int layer)
    {
        var l = _layers[layer];
        return l.Current is null
            ? new AnimatorStateInfo(string.Empty, 0, 0, false)
            : new AnimatorStateInfo(l.Current.Name, l.NormalizedTime, l.Current.Length, l.Current.Loop);
    }

    /// <summary>Switches a layer to a state at a normalised time; false when the layer has no such state.</summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (layer < 0 || layer >= _layers.Count || !_layers[layer].States.TryGetValue(state, out var s))
        {
            return false;
        }

        _layers[layer].Current = s;
        _layers[layer].NormalizedTime = normalizedTime;
        return true;
    }

    public void SetFloat(string name, float value) => _parameters[name] = value;

    public void SetInteger(string name, int value) => _parameters[name] = value;

    public void SetBool(string name, bool value) => _parameters[name] = value;

    public void SetTrigger(string name) => _parameters[name] = true;

    public void ResetTrigger(string name) => _parameters.Remove(name);

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) && v is float f ? f : 0f;

    public int GetInteger(string name) => _parameters.TryGetValue(name, out var v) && v is int i ? i : 0;

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v is true;

    void IMediaClockUser.AdvanceMedia(float scaledDelta, float unscaledDelta)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var l in _layers)
        {
            if (l.Current is not { } s || s.Length <= 0)
            {
                continue;
            }

            l.NormalizedTime += scaledDelta * Speed / s.Length;
            if (s.Loop)
            {
                continue;
            }

            if (l.NormalizedTime >= 1f && s.Next is not null && l.States.TryGetValue(s.Next, out var next))
            {
                var over = (l.NormalizedTime - 1f) * s.Length;
                l.Current = next;
                l.NormalizedTime = next.Length > 0 ? over / next.Length : 0;
            }
        }
    }

    protected override void OnEnabled() => MediaSystem.Current.Register(this);

    protected override void OnDestroyed() => Runtime.CurrentOrNull?.FindSystem<MediaSystem>()?.Unregister(this);

    protected override void OnCloned(Component original)
    {
        var layers = new List<Layer>();
        foreach (var l in _layers)
        {
            var copy = new Layer(l.Name) { Current = l.Current, NormalizedTime = l.NormalizedTime };
            foreach (var (k, v) in l.States)
            {
                copy.States[k] = v;
            }

            layers.Add(copy);
        }

        _layers = layers;
        _parameters = new Dictionary<string, object>(_parameters);
    }
}
