namespace Kavro.Engine;

/// <summary>
/// A list of actions a widget raises (a click, a value change). Listeners run in the order they were
/// added; one that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Runtime.CurrentOrNull?.Log.Exception(ex);
            }
        }
    }

    /// <summary>
    /// A copy with the same listeners (a copied widget must not share its list with the original);
    /// inside a copy of a tree, listeners on objects of that tree move to their copies.
    /// </summary>
    public UiEvent Clone()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners.Select(Cloning.Remap));
        return copy;
    }
}

/// <summary>A <see cref="UiEvent"/> whose actions take a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Runtime.CurrentOrNull?.Log.Exception(ex);
            }
        }
    }

    public UiEvent<T> Clone()
    {
        var copy = new UiEvent<T>();
        copy._listeners.AddRange(_listeners.Select(Cloning.Remap));
        return copy;
    }
}
