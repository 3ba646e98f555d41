using System.Buffers;

namespace Kavro.ModelScene;

/// <summary>
/// The structures an operation will change, listed before it changes any of them (a change may run
/// component code that edits the engine's own lists). The buffer is lent for the operation and given
/// back by <see cref="Dispose"/>, so showing or hiding a whole topic allocates nothing.
/// </summary>
internal struct ModelBatch : IDisposable
{
    private Model[] _items;

    public ModelBatch(int capacity) => _items = ArrayPool<Model>.Shared.Rent(Math.Max(capacity, 16));

    public int Count { get; private set; }

    public readonly ReadOnlySpan<Model> Items => _items.AsSpan(0, Count);

    public void Add(Model model)
    {
        if (Count == _items.Length)
        {
            var larger = ArrayPool<Model>.Shared.Rent(_items.Length * 2);
            _items.AsSpan(0, Count).CopyTo(larger);
            ArrayPool<Model>.Shared.Return(_items, clearArray: true);
            _items = larger;
        }

        _items[Count++] = model;
    }

    public void Dispose()
    {
        if (_items is null)
        {
            return;
        }

        // Cleared, so that the pool keeps no structure of an unloaded topic alive.
        ArrayPool<Model>.Shared.Return(_items, clearArray: true);
        _items = null!;
        Count = 0;
    }
}
