namespace Kavro.Engine;

/// <summary>
/// The components of one kind that take part in the frame now (enabled, on an active object of a
/// loaded scene), in the order they joined. Joining and leaving cost a constant: a leaver leaves a
/// hole that a later join squeezes out, so enumerating allocates nothing and keeps the order.
/// Not for changing while it is enumerated: the lifecycle runs no component code during a walk.
/// </summary>
internal sealed class LiveSet<T> where T : Component
{
    // Slots of a struct, so that storing needs no array type check.
    private Slot[] _items = new Slot[8];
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
        _items[_end++].Item = item;
        Count++;
    }

    public void Remove(T item)
    {
        var slot = item.LiveSlot;
        if (slot < 0 || slot >= _end || !ReferenceEquals(_items[slot].Item, item))
        {
            return;
        }

        _items[slot].Item = null;
        item.LiveSlot = -1;
        Count--;
        if (slot == _end - 1)
        {
            // Trailing holes cost nothing to drop.
            while (_end > 0 && _items[_end - 1].Item is null)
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
                if (_items[i].Item is { } item)
                {
                    item.LiveSlot = at;
                    _items[at++].Item = item;
                }
            }

            Array.Clear(_items, at, _end - at);
            _end = at;
            return;
        }

        Array.Resize(ref _items, _items.Length * 2);
    }

    public Enumerator GetEnumerator() => new(_items, _end);

    internal struct Slot
    {
        public T? Item;
    }

    public struct Enumerator
    {
        private readonly Slot[] _items;
        private readonly int _end;
        private int _index;

        internal Enumerator(Slot[] items, int end)
        {
            _items = items;
            _end = end;
            _index = -1;
        }

        public readonly T Current => _items[_index].Item!;

        public bool MoveNext()
        {
            while (++_index < _end)
            {
                if (_items[_index].Item is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
