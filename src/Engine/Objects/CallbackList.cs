namespace Lantern.Engine;

/// <summary>
/// The components that take one frame callback, in the order they joined. Removal leaves a hole that is
/// closed after the walk, so that joining and leaving during a walk is safe and a frame allocates nothing.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    private ScriptComponent?[] _items = new ScriptComponent?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public int Count => _count - _holes;

    public void Add(ScriptComponent component)
    {
        ref var slot = ref component.CallbackSlots[(int)kind];
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = component;
        slot = _count++;
    }

    public void Remove(ScriptComponent component)
    {
        ref var slot = ref component.CallbackSlots[(int)kind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls every member that was in the list when the walk began and is still in it.</summary>
    public void Invoke()
    {
        var end = _count;
        _walking++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                _items[i]?.InvokeCallback(kind);
            }
        }
        finally
        {
            _walking--;
        }

        if (_walking == 0 && _holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } c)
            {
                c.CallbackSlots[(int)kind] = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c is null)
            {
                continue;
            }

            _items[write] = c;
            c.CallbackSlots[(int)kind] = write;
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
