/*
 * Runs 6000 random steps against TimerManager and compares its running list, cache and tag table
 * after each one. HandOut takes timers and attaches callbacks, which call Act and so kill, tag or
 * hand out timers while the manager is in the middle of its own work. Each timer met stays in
 * _seen, from which Pick draws targets whether or not they are still in use.
 */
using Lantern.Testing;

namespace Core.Tests.Services;

/// <summary>
/// Drives the timer pool with a long random mix of hand-outs, kills (repeated, stale, from inside callbacks),
/// tags and frames, and checks after every step that no object is cached twice, cached while running, or
/// handed to a second user while the first still has it.
/// </summary>
public sealed class TimerCacheInvariantTests : IDisposable
{
    /// <summary>
    /// With frames of 0.1 s these cover no time at all, less than a frame, exactly one, and
    /// several.
    /// </summary>
    private static readonly float[] Durations = [0f, 0.05f, 0.1f, 0.25f, 1f];
    private static readonly string[] Tags = ["a", "b", "c"];

    private readonly EngineTestHost _host = new(frameStep: 0.1f);
    /// <summary>
    /// Grows only, so it keeps references whose timers were released or have since gone to another
    /// user.
    /// </summary>
    private readonly List<TimerClock> _seen = [];
    /// <summary>
    /// The seed is fixed, so a failure reported for a step can be repeated.
    /// </summary>
    private readonly Random _random = new(20240611);
    private int _handOuts;
    private int _reuses;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RandomCalls_KeepEveryTimerInOnePlaceAndWithOneUser()
    {
        for (var step = 0; step < 6000; step++)
        {
            // Of ten draws, three hand out, two kill and one tags.
            switch (_random.Next(10))
            {
                case < 3:
                    HandOut();
                    break;
                case < 5:
                    Pick()?.Kill(_random.Next(2) == 0);
                    break;
                case 5:
                    Pick()?.SetTag(Tags[_random.Next(Tags.Length)]);
                    break;
                // One draw in ten lands here, and one in twenty of those kills everything. The
                // rest fall through to the default and step a frame.
                case 6 when _random.Next(20) == 0:
                    TimerManager.KillAll(_random.Next(2) == 0);
                    break;
                default:
                    _host.Step();
                    break;
            }

            AssertInvariant(step);
        }

        // The mix must really exercise reuse, or the checks above prove little.
        Assert.True(_handOuts > 2000 && _reuses > _handOuts / 2, _handOuts + " hand-outs, " + _reuses + " of them reused");
    }

    /// <summary>
    /// Also called from inside callbacks, so a timer may be requested while another is being
    /// updated, completed or killed. The set of held timers is built before Get, because Get marks
    /// its result as used and a later look would count it as held.
    /// </summary>
    private TimerClock HandOut()
    {
        // Whatever holds a timer right now, running or dropped by KillAll, must not get it again.
        var held = _seen.Where(t => t.isUsing).ToHashSet();
        var timer = TimerManager.Get(Durations[_random.Next(Durations.Length)]);
        Assert.DoesNotContain(timer, held);
        _handOuts++;
        if (_seen.Contains(timer))
        {
            _reuses++;
        }
        else
        {
            _seen.Add(timer);
        }

        timer.SetLoops(_random.Next(6) == 0 ? 1 : 0);
        // Drawn once at hand-out and captured, so a callback that fires repeatedly takes the same
        // branch of Act each time.
        var action = _random.Next(8);
        switch (_random.Next(5))
        {
            case 0:
                timer.OnUpdate(t => Act(t, action));
                break;
            case 1:
                timer.OnComplete(t => Act(t, action));
                break;
            case 2:
                timer.OnKill(t => Act(t, action));
                break;
            case 3:
                // The end callback takes the action after the start one, wrapping from 7 to 0.
                timer.OnStart(t => Act(t, action)).OnEnd(t => Act(t, (action + 1) % 8));
                break;
        }

        return timer;
    }

    /// <summary>
    /// Runs inside a timer callback. Action 7, and nine in ten draws of action 6, do nothing, which
    /// leaves some callbacks harmless.
    /// </summary>
    private void Act(TimerClock self, int action)
    {
        switch (action)
        {
            case 0:
                self.Kill(true);
                break;
            case 1:
                // Kills twice on purpose: the second call must not cache the timer again.
                self.Kill();
                self.Kill(true);
                break;
            case 2:
                HandOut();
                break;
            case 3:
                Pick()?.Kill(true);
                break;
            case 4:
                // Asks for a new timer right after releasing this one, while its callback is still
                // on the stack.
                self.Kill();
                HandOut();
                break;
            case 5:
                self.SetTag(Tags[_random.Next(Tags.Length)]);
                break;
            case 6 when _random.Next(10) == 0:
                TimerManager.KillAll(true);
                break;
        }
    }

    /// <summary>
    /// Null only before the first hand-out. Otherwise the timer may be running, cached or in
    /// another user's hands.
    /// </summary>
    private TimerClock? Pick() => _seen.Count == 0 ? null : _seen[_random.Next(_seen.Count)];

    private static void AssertInvariant(int step)
    {
        var running = TimerManager.usingTimers;
        // Copied to a list because it is walked several times below.
        var cache = TimerManager.cacheTimers.ToList();
        var where = " (after step " + step + ")";

        Assert.True(running.Distinct().Count() == running.Count, "a timer runs twice" + where);
        Assert.True(cache.Distinct().Count() == cache.Count, "a timer is cached twice" + where);
        Assert.True(!running.Intersect(cache).Any(), "a timer is running and cached" + where);
        Assert.All(running, t => Assert.True(t.isUsing && !t.cached, "a running timer is marked free" + where));
        // A cached timer must have dropped its times and callbacks, or its next user would inherit
        // them.
        Assert.All(cache, t => Assert.True(
            !t.isUsing && t.cached && t.duration == 0 && t.time == 0 && t.mOnKill is null && t.mOnUpdate is null,
            "a cached timer is in use or not reset" + where));
        // Releasing a timer has to clear its tag too, or a lookup by tag would reach a free timer.
        Assert.All(TimerManager.tagTimerDict.Values, t => Assert.True(t.isUsing && !t.cached, "a tag names a free timer" + where));
    }
}
