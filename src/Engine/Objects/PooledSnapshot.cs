using System.Buffers;

namespace Lantern.Engine;

/// <summary>
/// A copy of a list to walk while callbacks may change the list itself, in a rented array, so that
/// switching objects on and off every frame allocates nothing.
/// </summary>
internal readonly struct PooledSnapshot<T> : IDisposable
    where T : class
{
    private readonly T[] _items;

    public PooledSnapshot(IReadOnlyList<T> source)
    {
        Count = source.Count;
        _items = ArrayPool<T>.Shared.Rent(Count);
        for (var i = 0; i < Count; i++)
        {
            _items[i] = source[i];
        }
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
