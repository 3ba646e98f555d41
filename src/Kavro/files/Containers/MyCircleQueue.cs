using System.Globalization;

namespace Kavro.Files;

/// <summary>
/// A first-in first-out queue over a ring of slots that doubles when full. <c>_front</c> is the slot
/// before the first element and <c>_rear</c> the slot of the last, so one slot always stays free: a
/// queue of capacity c holds c - 1 elements before it grows. A failed operation leaves the queue as it was.
/// </summary>
public sealed class MyCircleQueue<T>
{
    private const string EmptyText = "队列为空。";
    private const string TooLargeText = "数据容量过大，超出系统内存大小。";

    private readonly int _largest;
    private T[] _queue;
    private int _front;
    private int _rear;
    private int _capacity;

    public MyCircleQueue(int queueSize)
        : this(queueSize, Array.MaxLength)
    {
    }

    // The largest capacity growth may reach; only tests choose another than the largest array.
    internal MyCircleQueue(int queueSize, int largest)
    {
        if (queueSize <= 0)
        {
            throw new IndexOutOfRangeException("传入的队列长度不能小于1。");
        }

        _largest = largest;
        _capacity = queueSize;
        _queue = new T[queueSize];
    }

    /// <summary>Appends <paramref name="item"/> after the last element, doubling the ring first when it is full.</summary>
    public void Push(T item)
    {
        if (GetNextRearIndex() == _front)
        {
            Grow();
        }

        _rear = GetNextRearIndex();
        _queue[_rear] = item;
    }

    /// <summary>The first element, removed. Its slot keeps the value until a push overwrites it.</summary>
    public T Pop()
    {
        ThrowIfEmpty();
        _front = GetNextFrontIndex();
        return _queue[_front];
    }

    /// <summary>The first element, kept; its slot goes to the console first.</summary>
    public T FrontItem()
    {
        ThrowIfEmpty();
        var slot = GetNextFrontIndex();
        EngineConsole.Info(slot.ToString(CultureInfo.InvariantCulture));
        return _queue[slot];
    }

    /// <summary>The last element, kept.</summary>
    public T RearItem()
    {
        ThrowIfEmpty();
        return _queue[_rear];
    }

    public bool IsEmpty() => _front == _rear;

    public int GetNextRearIndex() => _rear + 1 == _capacity ? 0 : _rear + 1;

    public int GetNextFrontIndex() => _front + 1 == _capacity ? 0 : _front + 1;

    private void ThrowIfEmpty()
    {
        if (IsEmpty())
        {
            throw new ArgumentOutOfRangeException(null, EmptyText);
        }
    }

    // Twice the slots; a ring that wrapped is laid out again with its elements after the old capacity.
    private void Grow()
    {
        var doubled = 2L * _capacity;
        if (doubled > _largest)
        {
            throw new ArgumentOutOfRangeException(null, TooLargeText);
        }

        T[] grown;
        try
        {
            grown = new T[doubled];
        }
        catch (OutOfMemoryException)
        {
            throw new ArgumentOutOfRangeException(null, TooLargeText);
        }

        if (_front == 0)
        {
            Array.Copy(_queue, grown, _capacity);
        }
        else
        {
            Array.Copy(_queue, _front, grown, _front, _capacity - _front);
            Array.Copy(_queue, 0, grown, _capacity, _rear + 1);
            _rear += _capacity;
        }

        _queue = grown;
        _capacity = (int)doubled;
    }
}
