/*
 * Keeps the registered animators in one array, where an animator's RunnerSlot is its index, or -1
 * when it is not registered. That index lets Add and Remove work without a search, and
 * RunFramePass advances the entries in slot order. Remove only empties a slot; Compact closes the
 * gaps and renumbers, at once or, during a pass, after it.
 */
namespace Lantern.Engine;

/// <summary>
/// The enabled animators, advanced once a frame between routines and LateUpdate. Leaving during the pass
/// leaves a hole that is closed after it, so joining and leaving from an event is safe and a frame allocates nothing.
/// </summary>
internal static class AnimatorRunner
{
    private static Animator?[] _items = new Animator?[64];
    private static int _count;
    private static int _holes;
    private static bool _walking;

    static AnimatorRunner() => ProcessState.RegisterReset(typeof(AnimatorRunner), Reset);

    /// <summary>
    /// Emptied slots still count in _count until Compact runs: 5 slots with 2 holes give 3.
    /// </summary>
    public static int Count => _count - _holes;

    public static void Add(Animator animator)
    {
        if (animator.RunnerSlot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = animator;
        animator.RunnerSlot = _count++;
    }

    public static void Remove(Animator animator)
    {
        if (animator.RunnerSlot < 0)
        {
            return;
        }

        _items[animator.RunnerSlot] = null;
        animator.RunnerSlot = -1;
        _holes++;
        // Compacting mid-pass would shift later animators below the loop index, and they would
        // miss this frame.
        if (!_walking)
        {
            Compact();
        }
    }

    public static void RunFramePass()
    {
        // Animators added during the pass land at or past this end, so they first advance next
        // frame.
        var end = _count;
        _walking = true;
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (_items[i] is not { } animator)
                {
                    continue;
                }

                try
                {
                    animator.Advance();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Animator of '" + animator.Name + "'");
                }
            }
        }
        finally
        {
            _walking = false;
        }

        if (_holes > 0)
        {
            Compact();
        }
    }

    private static void Compact()
    {
        var write = 0;
        // Keeps the order: [A, null, C] becomes [A, C], with C's slot going from 2 to 1.
        for (var read = 0; read < _count; read++)
        {
            if (_items[read] is not { } animator)
            {
                continue;
            }

            _items[write] = animator;
            animator.RunnerSlot = write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private static void Reset()
    {
        // Without -1 here, Add would take these animators as already registered and ignore them.
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } animator)
            {
                animator.RunnerSlot = -1;
            }
        }

        _items = new Animator?[64];
        _count = 0;
        _holes = 0;
        _walking = false;
    }
}
