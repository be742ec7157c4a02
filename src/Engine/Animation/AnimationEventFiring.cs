namespace Lantern.Engine;

/// <summary>
/// Calls the events a clip passed while its playing time went from one value to another, each once per
/// pass: across a loop's wrap, both ways of a ping-pong, and, for a step longer than a whole cycle, each
/// event once (not once for every cycle skipped).
/// </summary>
internal static class AnimationEventFiring
{
    /// <summary>Fires the events in (<paramref name="from"/>, <paramref name="to"/>], and at <paramref name="from"/> too when <paramref name="atStart"/>.</summary>
    public static void Fire(Animator animator, AnimationClip clip, double from, double to, bool atStart)
    {
        var events = clip.Events;
        if (events.Count == 0 || (to <= from && !atStart))
        {
            return;
        }

        double length = clip.Length;
        if (length <= 0 || clip.WrapMode is WrapMode.Once or WrapMode.ClampForever)
        {
            for (var i = 0; i < events.Count && animator.IsAlive; i++)
            {
                var e = events[i];
                if (e.Time <= length && Passed(e.Time, from, to, atStart))
                {
                    Call(animator, clip, e);
                }
            }

            return;
        }

        var pingPong = clip.WrapMode == WrapMode.PingPong;
        if (to - from >= (pingPong ? 2 * length : length))
        {
            for (var i = 0; i < events.Count && animator.IsAlive; i++)
            {
                if (events[i].Time <= length)
                {
                    Call(animator, clip, events[i]);
                }
            }

            return;
        }

        var first = (long)Math.Floor(from / length);
        var last = (long)Math.Floor(to / length);
        for (var segment = first; segment <= last; segment++)
        {
            var backward = pingPong && (segment & 1) == 1;
            var start = segment * length;
            for (var n = 0; n < events.Count && animator.IsAlive; n++)
            {
                // Backward segments meet their events in reverse order.
                var e = events[backward ? events.Count - 1 - n : n];
                double time = e.Time;
                if (time > length)
                {
                    continue;
                }

                // A ping-pong turns at its ends, where the events there belong to the segment that reaches them.
                if (pingPong && ((backward && time == length) || (!backward && segment > 0 && time == 0)))
                {
                    continue;
                }

                if (Passed(start + (backward ? length - time : time), from, to, atStart))
                {
                    Call(animator, clip, e);
                }
            }
        }
    }

    private static bool Passed(double at, double from, double to, bool atStart) =>
        at <= to && (at > from || (atStart && at == from));

    private static void Call(Animator animator, AnimationClip clip, AnimationEvent e)
    {
        var name = e.FunctionName;
        if (name.Length == 0)
        {
            if (clip.FirstMissing(name))
            {
                Log.Warning("The clip '" + clip.Name + "' has an animation event at " + AnimationChecks.Format(e.Time) + " s without a function name; it calls nothing.");
            }

            return;
        }

        if (!MessageDispatcher.SendAnimationEvent(animator.SceneObject, e) && clip.FirstMissing(name))
        {
            Log.Warning("The animation event " + name + " of the clip '" + clip.Name + "' found no function " + name +
                " taking nothing, a string, an int or the event on the components of '" + animator.SceneObject.Name + "'; it is reported once.");
        }
    }
}
