namespace Kavro.Engine;

/// <summary>
/// A vertical list of rows of one height in a scroll view that makes rows only for its visible
/// window and reuses them as it scrolls, so that a list of thousands costs the few rows on screen.
/// It sizes the scroll view's content to all the rows; each row made (by <see cref="CreateRow"/>)
/// is stretched across the content and placed at its item's place, and <see cref="BindRow"/> fills
/// it with the item it shows now. Put it on the object of the <see cref="ScrollRect"/>.
/// </summary>
public sealed class VirtualList : Component
{
    private List<SceneObject> _pool = [];
    private List<int> _bound = [];
    private Action<Vector2>? _onScroll;
    private ScrollRect? _scroll;
    private float _viewHeight = -1;
    private int _first = -1;

    /// <summary>Canvas units of one row.</summary>
    public float RowHeight { get; set; } = 80;

    /// <summary>How many items the list holds.</summary>
    public int Count { get; private set; }

    /// <summary>Makes a new row under the given content (the list places it).</summary>
    public Func<Transform, SceneObject>? CreateRow { get; set; }

    /// <summary>Fills a row with the item of that index.</summary>
    public Action<SceneObject, int>? BindRow { get; set; }

    /// <summary>The rows made so far, in the order they were made; the shown ones are active.</summary>
    public IReadOnlyList<SceneObject> Rows => _pool;

    /// <summary>The first item in the window, -1 when the list is empty.</summary>
    public int FirstVisible => Count == 0 ? -1 : _first;

    private ScrollRect? Scroll => _scroll ??= SceneObject.GetComponent<ScrollRect>();

    /// <summary>The item a shown row holds now, -1 for a row that shows none.</summary>
    public int IndexOf(SceneObject row)
    {
        var at = _pool.IndexOf(row);
        return at < 0 || !row.ActiveSelf ? -1 : _bound[at];
    }

    /// <summary>Gives the list its items: the content takes their height, the window starts again at the top and every shown row is filled afresh.</summary>
    public void SetCount(int count)
    {
        Count = Math.Max(0, count);
        if (Scroll?.Content is not { } content)
        {
            return;
        }

        content.SetSizeWithCurrentAnchors(1, Count * RowHeight);
        content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        Scroll.StopMovement();
        Refill();
    }

    /// <summary>Fills every shown row again (the items changed in place).</summary>
    public void Refill()
    {
        for (var i = 0; i < _bound.Count; i++)
        {
            _bound[i] = -1;
        }

        _first = -1;
        UpdateWindow();
    }

    /// <summary>Scrolls so that the item is the first in the window (as far as the list goes).</summary>
    public void ScrollTo(int index)
    {
        if (Scroll?.Content is not { } content)
        {
            return;
        }

        var view = ViewHeight();
        var top = Math.Clamp(index * RowHeight, 0, Math.Max(0, (Count * RowHeight) - view));
        content.AnchoredPosition = content.AnchoredPosition with { Y = top };
        UpdateWindow();
    }

    protected override void OnEnabled()
    {
        _onScroll ??= _ => UpdateWindow();
        Scroll?.ValueChanged.AddListener(_onScroll);
        UpdateWindow();
    }

    protected override void OnDisabled()
    {
        if (_onScroll is not null)
        {
            Scroll?.ValueChanged.RemoveListener(_onScroll);
        }
    }

    protected override void OnLateFrame()
    {
        // A turned screen or a resized panel shows more or fewer rows.
        if (ViewHeight() != _viewHeight)
        {
            UpdateWindow();
        }
    }

    private float ViewHeight() => (Scroll?.Viewport ?? RectTransform.Of(SceneObject)).Height;

    /// <summary>Shows the rows of the items in the window: each item's row is the pool's row at its index modulo the pool's size.</summary>
    private void UpdateWindow()
    {
        if (Scroll?.Content is not { } content || CreateRow is null)
        {
            return;
        }

        _viewHeight = ViewHeight();
        var needed = Math.Min(Count, (int)MathF.Ceiling(Math.Max(0, _viewHeight) / RowHeight) + 1);
        while (_pool.Count < needed)
        {
            var row = CreateRow(content.Transform);
            var rt = RectTransform.Of(row);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, RowHeight);
            _pool.Add(row);
            _bound.Add(-1);
        }

        var scrolled = Math.Max(0, content.AnchoredPosition.Y);
        var first = Math.Clamp((int)MathF.Floor(scrolled / RowHeight), 0, Math.Max(0, Count - 1));
        _first = first;
        var pool = _pool.Count;
        for (var slot = 0; slot < pool; slot++)
        {
            var row = _pool[slot];
            // The item this slot holds in the window: the one whose index falls on it.
            var index = first + ((((slot - first) % pool) + pool) % pool);
            var shows = index < first + needed && index < Count;
            if (row.ActiveSelf != shows)
            {
                row.SetActive(shows);
            }

            if (!shows)
            {
                _bound[slot] = -1;
                continue;
            }

            var rt = RectTransform.Of(row);
            var at = new Vector2(0, -index * RowHeight);
            if (rt.AnchoredPosition != at)
            {
                rt.AnchoredPosition = at;
            }

            if (_bound[slot] != index)
            {
                _bound[slot] = index;
                BindRow?.Invoke(row, index);
            }
        }
    }

    protected override void OnCloned(Component original)
    {
        _pool = [];
        _bound = [];
        _onScroll = null;
        _scroll = null;
    }
}
