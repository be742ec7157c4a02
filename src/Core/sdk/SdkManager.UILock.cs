using Lantern.Engine;

namespace Tarnik;

// The UI lock: the script's overlay opened while an SDK operation runs, closed when it ends or when the
// lock's time-out passes on the scaled frame clock.
public sealed partial class SdkManager
{
    internal Action<float>? mOpenUICallBack;
    internal Action? mCloseUICallBack;
    internal Action? mTimeoutCallBack;
    internal float mTimeoutInterval;
    internal float mTime;
    internal bool mIsTimeout;

    /// <summary>Sets the script's overlay: <paramref name="open"/> shows it (with 0), <paramref name="close"/> hides it.</summary>
    public void SetUILock(Action<float>? open, Action? close)
    {
        mOpenUICallBack = open;
        mCloseUICallBack = close;
    }

    /// <summary>
    /// Opens the lock, or restarts a shown one with this interval and callback: after
    /// <paramref name="timeoutInterval"/> seconds of game time the lock closes and
    /// <paramref name="timeoutCallBack"/> runs, once, unless the lock was hidden first.
    /// </summary>
    public void ShowUILock(float timeoutInterval, Action? timeoutCallBack)
    {
        mTimeoutCallBack = timeoutCallBack;
        mTimeoutInterval = timeoutInterval;
        mOpenUICallBack?.Invoke(0);
        OpenTimer();
    }

    /// <summary>Sets a new time-out and restarts the elapsed time, without starting or stopping the lock.</summary>
    public void ResetTimeoutInterval(float timeoutInterval)
    {
        mTimeoutInterval = timeoutInterval;
        mTime = 0;
    }

    /// <summary>Closes the lock; the time-out callback is not called.</summary>
    public void HideUILock()
    {
        CloseTimer();
        mCloseUICallBack?.Invoke();
    }

    protected override void Update()
    {
        if (!mIsTimeout)
        {
            return;
        }

        mTime += Time.DeltaTime;
        if (mTime >= mTimeoutInterval)
        {
            OnTimeOut();
        }
    }

    private void OpenTimer()
    {
        mTime = 0;
        mIsTimeout = true;
    }

    private void CloseTimer()
    {
        mIsTimeout = false;
        mTimeoutInterval = 0;
        mTime = 0;
    }

    private void OnTimeOut()
    {
        // Taken before anything runs, so that it fires at most once even if the close callback fails.
        var timeout = mTimeoutCallBack;
        mTimeoutCallBack = null;
        CloseTimer();
        try
        {
            mCloseUICallBack?.Invoke();
        }
        finally
        {
            timeout?.Invoke();
        }
    }
}
