using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// A routine run by the engine's frames. It may yield null (next frame), a wait object, a
/// <see cref="WaitInstruction"/>, another enumerator (run nested to its end), another routine or an
/// <see cref="AsyncOperation"/> or task (waited for).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private bool _advancing;
    private WaitKind _wait;
    private object? _waitOn;
    private double _waitUntilTime;
    private long _waitTick;
    private int _waitFrame;

    static Routine() => ProcessState.RegisterReset(typeof(Routine), static () => NestedWrapper = null);

    internal Routine(ScriptComponent owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Instruction,
        Routine,
        Operation,
        Task,
    }

    /// <summary>
    /// Turns a yielded object that is not an enumerator into one to run nested, or gives null to wait a frame
    /// as for any other value. The script host sets it so that game objects reached only by name run as routines.
    /// </summary>
    public static Func<object, IEnumerator?>? NestedWrapper { get; set; }

    public bool IsRunning { get; private set; } = true;

    internal ScriptComponent? Owner { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    /// <summary>
    /// Ends the routine. Every enumerator it was still running is disposed, innermost first, so that an
    /// iterator's <c>finally</c> blocks release what they hold.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _waitOn = null;

        // A routine stopped from inside its own step is disposed once that step returns: a compiled
        // iterator does not ignore Dispose while it runs, it runs its finally blocks there and then,
        // and again when its body reaches their end.
        if (!_advancing)
        {
            DisposeStack();
        }

        var owner = Owner;
        Owner = null;
        owner?.RoutineEnded(this);
    }

    /// <summary>Whether the routine may go on in a pass that began at <paramref name="passTick"/>.</summary>
    internal bool IsReady(long passTick)
    {
        // End-of-frame waits end in the next end-of-frame pass; all others on a later frame.
        if (_wait == WaitKind.EndOfFrame ? _waitTick >= passTick : _waitFrame >= Time.FrameCount)
        {
            return false;
        }

        return _wait switch
        {
            WaitKind.NextFrame or WaitKind.EndOfFrame => true,
            WaitKind.ScaledTime => Time.TimeSinceStart >= _waitUntilTime,
            WaitKind.RealTime => Time.RealtimeSinceStartup >= _waitUntilTime,
            WaitKind.Instruction => !((WaitInstruction)_waitOn!).KeepWaiting,
            WaitKind.Routine => !((Routine)_waitOn!).IsRunning,
            WaitKind.Operation => ((AsyncOperation)_waitOn!).IsDone,
            _ => ((Task)_waitOn!).IsCompleted,
        };
    }

    /// <summary>Runs the routine to its next wait, or to its end.</summary>
    internal void Advance(long tick)
    {
        _advancing = true;
        try
        {
            Step(tick);
        }
        finally
        {
            _advancing = false;
            if (!IsRunning)
            {
                DisposeStack();
            }
        }
    }

    private static void Dispose(IEnumerator enumerator)
    {
        try
        {
            (enumerator as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Disposing a routine's enumerator");
        }
    }

    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            Dispose(_stack.Pop());
        }
    }

    private void Step(long tick)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Routine on '" + (Owner?.Name ?? "?") + "'");
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                // Finished, as a foreach would leave it; for an iterator this is a no-op.
                Dispose(_stack.Pop());
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }

                continue;
            }

            var nested = top.Current as IEnumerator ?? WrapNested(top.Current);
            if (nested is not null)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(top.Current, tick);
            return;
        }
    }

    private static IEnumerator? WrapNested(object? value) => value is null || NestedWrapper is not { } wrap ? null : wrap(value);

    private void SetWait(object? value, long tick)
    {
        _waitTick = tick;
        _waitFrame = Time.FrameCount;
        _waitOn = value;
        switch (value)
        {
            case WaitForSeconds s:
                _wait = WaitKind.ScaledTime;
                _waitUntilTime = Time.TimeSinceStart + s.Seconds;
                break;
            case WaitForRealSeconds r:
                _wait = WaitKind.RealTime;
                _waitUntilTime = Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                break;
            case WaitInstruction:
                _wait = WaitKind.Instruction;
                break;
            case Routine:
                _wait = WaitKind.Routine;
                break;
            case AsyncOperation:
                _wait = WaitKind.Operation;
                break;
            case Task:
                _wait = WaitKind.Task;
                break;
            default:
                _wait = WaitKind.NextFrame;
                _waitOn = null;
                break;
        }
    }
}
