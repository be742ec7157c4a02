/// <summary>One named time lock: held until <see cref="endtime"/> on its clock.</summary>
public class LockInfo
{
    public string lockName = string.Empty;

    /// <summary>The clock reading, in seconds, at which the lock ends.</summary>
    public float endtime;

    /// <summary>True when the lock runs on real time, so a stopped or slowed game clock does not hold it.</summary>
    public bool isUnScaletime;
}
