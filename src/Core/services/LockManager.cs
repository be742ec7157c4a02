using Lantern.Engine;

/// <summary>
/// Named time locks that keep an action from repeating too soon. Nothing runs per frame: a lock that has
/// ended is released the next time someone asks about it. Released records are reused oldest first.
/// </summary>
public static class LockManager
{
    /// <summary>The locks that are held, by name.</summary>
    public static readonly Dictionary<string, LockInfo> lockMap = new(StringComparer.Ordinal);

    /// <summary>Released records waiting for reuse, oldest first.</summary>
    public static readonly List<LockInfo> cacheList = [];

    static LockManager() => ProcessState.RegisterReset(typeof(LockManager), Reset);

    /// <summary>Takes the lock if it is free; false, with the lock left as it is, while it is held.</summary>
    public static bool TryLock(string lockName, float duration, bool isUnScaletime = false)
    {
        if (IsLock(lockName, 2) > 0)
        {
            return false;
        }

        Lock(lockName, duration, isUnScaletime);
        return true;
    }

    /// <summary>Seconds the lock has left, rounded up to <paramref name="validNum"/> decimal places; 0 when it is free.</summary>
    public static float IsLock(string lockName, int validNum = 2)
    {
        if (!lockMap.TryGetValue(lockName, out var info))
        {
            return 0;
        }

        var now = Now(info.isUnScaletime);

        // Written so that an end that is not a number counts as ended rather than as held forever.
        if (!(now < info.endtime))
        {
            UnLock(lockName);
            return 0;
        }

        var left = RoundUp(info.endtime - now, validNum);
        if (left <= 0)
        {
            UnLock(lockName);
            return 0;
        }

        return left;
    }

    /// <summary>Takes the lock, or restarts a held one from now, for <paramref name="duration"/> seconds.</summary>
    /// <remarks>A duration of 0 or less, or one that is not a number, makes a lock that is over at the next question.</remarks>
    public static void Lock(string lockName, float duration, bool isUnScaletime = false)
    {
        ArgumentNullException.ThrowIfNull(lockName);
        if (!lockMap.TryGetValue(lockName, out var info))
        {
            info = TakeRecord();
            lockMap[lockName] = info;
        }

        info.lockName = lockName;
        info.isUnScaletime = isUnScaletime;
        var now = Now(isUnScaletime);
        info.endtime = float.IsNaN(duration) ? now : now + duration;
    }

    /// <summary>Moves the end of a held lock by <paramref name="duration"/> seconds (earlier when negative); nothing for a free name.</summary>
    public static void AddTime(string lockName, float duration)
    {
        if (!float.IsNaN(duration) && lockMap.TryGetValue(lockName, out var info))
        {
            info.endtime += duration;
        }
    }

    /// <summary>Releases the lock; nothing for a free name.</summary>
    public static void UnLock(string lockName)
    {
        if (lockMap.Remove(lockName, out var info))
        {
            cacheList.Add(info);
        }
    }

    internal static void Reset()
    {
        lockMap.Clear();
        cacheList.Clear();
    }

    private static float Now(bool isUnScaletime) => (float)(isUnScaletime ? Time.RealtimeSinceStartup : Time.TimeSinceStart);

    private static float RoundUp(float left, int validNum)
    {
        var p = MathF.Pow(10f, validNum);
        var rounded = MathF.Ceiling(p * left) / p;

        // Places beyond what a float can scale (or below it) leave the value as it is rather than
        // turning it into infinity or not-a-number.
        return float.IsFinite(rounded) ? MathF.Max(rounded, 0) : left;
    }

    private static LockInfo TakeRecord()
    {
        if (cacheList.Count == 0)
        {
            return new LockInfo();
        }

        var info = cacheList[0];
        cacheList.RemoveAt(0);
        info.lockName = string.Empty;
        info.endtime = 0;
        info.isUnScaletime = false;
        return info;
    }
}
