namespace Kavro.Engine;

/// <summary>
/// The components of one kind that take part in the frame now (enabled, on an active object of a
/// loaded scene), in the order they joined. Joining and leaving cost a constant: a leaver leaves a
/// hole that a later join squeezes out, so enumerating allocates nothing and keeps the order.
/// Not for changing while it is enumerated: the lifecycle runs no component code during a walk.
/// </summary>
internal sealed class LiveSet<T> where T : Component
{
    private T?[] _items = new T?[8];
    private int _end;

    public int Count { get; private set; }

    public void Add(T item)
    {
        if (item.LiveSlot >= 0)
        {
            return;
        }

        if (_end == _items.Length)
        {
            MakeRoom();
        }

        item.LiveSlot = _end;
        _items[_end++] = item;
        Count++;
    }

    public void Remove(T item)
    {
        var slot = item.LiveSlot;
        if (slot < 0 || slot >= _end || !ReferenceEquals(_items[slot], item))
        {
            return;
        }

        _items[slot] = null;
        item.LiveSlot = -1;
        Count--;
        if (slot == _end - 1)
        {
            // Trailing holes cost nothing to drop.
            while (_end > 0 && _items[_end - 1] is null)
            {
                _end--;
            }
        }
    }

    /// <summary>Squeezes out the holes when they fill half the array, else doubles it.</summary>
    private void MakeRoom()
    {
        if (Count <= _items.Length / 2)
        {
            var at = 0;
            for (var i = 0; i < _end; i++)
            {
                if (_items[i] is { } item)
                {
                    item.LiveSlot = at;
                    _items[at++] = item;
                }
            }

            Array.Clear(_items, at, _end - at);
            _end = at;
            return;
        }

        Array.Resize(ref _items, _items.Length * 2);
    }

    public Enumerator GetEnumerator() => new(_items, _end);

    public struct Enumerator(T?[] items, int end)
    {
        private int _index = -1;

        public readonly T Current => items[_index]!;

        public bool MoveNext()
        {
            while (++_index < end)
            {
                if (items[_index] is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
