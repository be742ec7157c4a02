using Lantern.Engine;

namespace Tarnik;

/// <summary>
/// The account login bridge: logs in through the Android SDK layer's providers with the UI lock shown
/// while the login runs, and logs out. Reached as <c>SdkManager.Instance.userSdk</c>; main thread only.
/// </summary>
public sealed class UserSdkManager
{
    internal LoginRet? mLoginRet;
    internal Action<LoginRet>? mLoginCallBack;
    internal Action? mLogoutCallBack;
    internal readonly AndroidJavaObject jo;

    internal UserSdkManager() => jo = SdkLayer.GetObject("userSdkManager");

    /// <summary>
    /// Logs in with <paramref name="type"/>; <paramref name="loginCallBack"/> gets the result on success
    /// (a failure or cancel only closes the lock). After <paramref name="timeoutInterval"/> seconds
    /// without an answer the lock closes and <paramref name="timeoutCallBack"/> runs.
    /// </summary>
    public void Login(LoginType type, Action<LoginRet>? loginCallBack, float timeoutInterval = 60, Action? timeoutCallBack = null)
    {
        SdkManager.Instance.ShowUILock(timeoutInterval, () => timeoutCallBack?.Invoke());
        mLoginCallBack = loginCallBack;
        jo.Call("login", (int)type);
    }

    public void Logout(Action? logoutCallBack)
    {
        mLogoutCallBack = logoutCallBack;
        jo.Call("logout");
    }

    public void Exit() => jo.Call("exit");

    /// <summary>Sign in with Apple does not exist on this platform: nothing happens.</summary>
    public void LoginSignInWithAppleID(Action<bool, string>? callBack)
    {
    }

    /// <summary>Sign in with Apple does not exist on this platform: nothing happens.</summary>
    public void UpdateSignInWithAppleID()
    {
    }

    public bool IsCurrentPlatformSupported() => false;

    /// <summary>An account event of the layer; unknown events and logout failures are ignored.</summary>
    public void OnEventMsg(int evetFlag, string? extend)
    {
        switch ((UserEvent)evetFlag)
        {
            case UserEvent.LoginSucc:
                OnLoginSucc(extend);
                break;
            case UserEvent.LoginFail:
            case UserEvent.LoginCancel:
                SdkManager.Instance.HideUILock();
                break;
            case UserEvent.LogoutSucc:
                mLoginRet?.Clear();
                var callBack = mLogoutCallBack;
                mLogoutCallBack = null;
                callBack?.Invoke();
                break;
        }
    }

    private void OnLoginSucc(string? extend)
    {
        mLoginRet ??= new LoginRet();
        try
        {
            if (mLoginRet.TryFill(extend, out var problem))
            {
                var callBack = mLoginCallBack;
                mLoginCallBack = null;
                callBack?.Invoke(mLoginRet);
            }
            else
            {
                // The login is over either way; without a readable result the callback waits for the next one.
                Log.Warning("[UserSdkManager.OnEventMsg]: the login result is unusable: " + problem + ".");
            }
        }
        finally
        {
            SdkManager.Instance.HideUILock();
        }
    }
}
