using System.Collections;

namespace Hopscape.Engine;

/// <summary>
/// The most recent entries of something that happens all session long (sounds started, advert requests), oldest
/// first, up to a fixed capacity: what tests and tools look at stays available, and a long session does not grow
/// the heap. <see cref="Total"/> still counts every entry ever added.
/// </summary>
public sealed class BoundedRecord<T> : IReadOnlyList<T>
{
    private readonly T[] _items;
    private int _start, _count;

    public BoundedRecord(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T[capacity];
    }

    public int Capacity => _items.Length;

    /// <summary>Entries held now (at most <see cref="Capacity"/>).</summary>
    public int Count => _count;

    /// <summary>Entries added since the record was made or cleared, the dropped ones included.</summary>
    public long Total { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_start + index) % _items.Length];
        }
    }

    /// <summary>Adds an entry; when full, the oldest one goes.</summary>
    public void Add(T item)
    {
        Total++;
        if (_count < _items.Length)
        {
            _items[(_start + _count++) % _items.Length] = item;
            return;
        }
        _items[_start] = item;
        _start = (_start + 1) % _items.Length;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = _count = 0;
        Total = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[(_start + i) % _items.Length];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
