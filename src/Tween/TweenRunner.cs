using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>
/// The tweens and sequences that play on their own (not inside a sequence), advanced once a frame by the engine's
/// library pass. Leaving leaves a hole that is closed after the pass, so tweens may be made and killed from any
/// callback, and a frame allocates nothing.
/// </summary>
internal static class TweenRunner
{
    private static readonly Action Pass = RunFramePass;
    private static Slot[] _items = new Slot[256];
    private static int _count;
    private static int _holes;
    private static int _walking;
    private static bool _hooked;

    static TweenRunner() => ProcessState.RegisterReset(typeof(TweenRunner), Reset);

    public static int Count => _count - _holes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Add(Tweener tween)
    {
        if (!_hooked || _count == _items.Length)
        {
            MakeRoom();
        }

        _items[_count].Tween = tween;
        tween._runnerSlot = _count++;
    }

    private static void MakeRoom()
    {
        if (!_hooked)
        {
            FramePasses.Add(Pass);
            _hooked = true;
        }

        if (_count < _items.Length)
        {
            return;
        }

        if (_walking == 0 && _holes > _count / 4)
        {
            Compact();
        }
        else
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
    }

    public static void Remove(Tweener tween)
    {
        var slot = tween._runnerSlot;

        // A tween kept from before a reset of the process state points into a list that is gone.
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot].Tween, tween))
        {
            tween._runnerSlot = -1;
            return;
        }

        _items[slot].Tween = null;
        tween._runnerSlot = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="action"/> for each playing root that matches; safe against kills and new tweens from callbacks.</summary>
    public static int ForEach(object? key, bool byId, Action<Tweener> action)
    {
        var found = 0;
        _walking++;
        try
        {
            var end = _count;
            for (var i = 0; i < end; i++)
            {
                if (_items[i].Tween is not { } tween || !Matches(tween, key, byId))
                {
                    continue;
                }

                found++;
                action(tween);
            }
        }
        finally
        {
            _walking--;
        }

        CompactIfIdle();
        return found;
    }

    public static void RunFramePass()
    {
        var scale = Tweens.TimeScale;
        var scaled = Time.DeltaTime * scale;
        var unscaled = Time.UnscaledDeltaTime * scale;
        var end = _count;
        var i = 0;
        _walking++;
        try
        {
            while (i < end)
            {
                try
                {
                    Walk(ref i, end, scaled, unscaled);
                }
                catch (Exception e)
                {
                    // A tween whose setter or callback throws is stopped: its values are half written and it would throw again.
                    var tween = _items[i].Tween;
                    Log.Exception(e, "A tween failed and was killed");
                    KillQuietly(tween);
                    i++;
                }
            }
        }
        finally
        {
            _walking--;
        }

        CompactIfIdle();
    }

    private static void Walk(ref int i, int end, float scaled, float unscaled)
    {
        var items = _items;
        for (; i < end; i++)
        {
            var tween = items[i].Tween;
            if (tween is null)
            {
                continue;
            }

            if (tween._targetObject is { IsAlive: false } || (tween is Sequence sequence && sequence.HasDeadTarget()))
            {
                tween.Kill();
                continue;
            }

            if (tween._playing)
            {
                tween.Advance((tween._unscaledTime ? unscaled : scaled) * tween._timeScale);
            }
        }
    }

    private static bool Matches(Tweener tween, object? key, bool byId)
    {
        if (key is null)
        {
            return true;
        }

        return Equals(byId ? tween._hooks?.Id : tween._target, key) || (tween is Sequence sequence && sequence.Contains(key, byId));
    }

    private static void KillQuietly(Tweener? tween)
    {
        try
        {
            tween?.Kill();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Killing a failed tween");
        }
    }

    private static void CompactIfIdle()
    {
        if (_walking == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            if (_items[read].Tween is not { } tween)
            {
                continue;
            }

            _items[write].Tween = tween;
            tween._runnerSlot = write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private static void Reset()
    {
        if (_hooked)
        {
            FramePasses.Remove(Pass);
        }

        _items = new Slot[256];
        _count = 0;
        _holes = 0;
        _walking = 0;
        _hooked = false;
    }

    /// <summary>A slot of the list: a struct, so that storing a tween needs no array type check.</summary>
    private struct Slot
    {
        public Tweener? Tween;
    }
}
