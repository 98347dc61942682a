namespace CarWorkshop.Desktop.Input;

/// <summary>The latest events a window callback delivered, oldest first, until the frame takes them.</summary>
/// <remarks>Full (nobody reading), it drops the oldest: the game only ever needs the latest few. Used on the main thread only.</remarks>
internal sealed class EventRing<T>(int capacity) where T : struct
{
    private readonly T[] _items = new T[capacity];
    private int _head, _count;

    public void Add(in T e)
    {
        if (_count == _items.Length)
        {
            _head = (_head + 1) % _items.Length;
            _count--;
        }
        _items[(_head + _count) % _items.Length] = e;
        _count++;
    }

    /// <summary>Takes the oldest event not yet taken.</summary>
    public bool TryTake(out T e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = _items[_head];
        _head = (_head + 1) % _items.Length;
        _count--;
        return true;
    }
}
