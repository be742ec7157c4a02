using Lantern.Engine;

namespace Tarnik;

/// <summary>
/// The game script's way to the Android SDK layer: owns the advertising, login, analytics and device
/// tools bridges, receives the layer's event messages on its scene object "SdkManager" and routes them
/// to the bridge that owns the event, and runs the UI lock, the script's blocking overlay shown while
/// an SDK operation is in progress. Main thread only, like the engine.
/// </summary>
public sealed partial class SdkManager : ScriptComponent
{
    /// <summary>Name of the scene object that carries the component; the layer's messages are addressed to it.</summary>
    public const string MonoSingletionName = "SdkManager";

    internal static SceneObject? sdkManagerGo;
    internal static SdkManager? instance;

    /// <summary>True when the component had to be added to its object.</summary>
    internal static bool inited;

    internal TarnikTools? mTarnikTools;
    internal UserSdkManager? mUserSdk;
    internal AdSdkManager? mAdSdk;
    internal AnalyticsSdkManager? mAnalyticsSdk;
    internal readonly MessageInfo mMessageInfo = new();
    internal readonly FailInfo mFailInfo = new();
    internal Action<FailInfo>? mFailEventCallBack;

    static SdkManager() => ProcessState.RegisterReset(typeof(SdkManager), Reset);

    /// <summary>
    /// The component, found on or added to the scene object "SdkManager" (made and kept across scene
    /// loads when there is none). Read it before the layer sends its first message: a message to a
    /// missing object is lost.
    /// </summary>
    public static SdkManager Instance
    {
        get
        {
            // A destroyed object or component is looked for again rather than handed out.
            if (instance)
            {
                return instance!;
            }

            if (!sdkManagerGo)
            {
                sdkManagerGo = SceneObject.Find(MonoSingletionName) ?? CreateObject();
                instance = null;
            }

            instance = sdkManagerGo!.GetComponent<SdkManager>();
            if (instance is null)
            {
                instance = sdkManagerGo!.AddComponent<SdkManager>();
                inited = true;
            }

            return instance;
        }
    }

    public TarnikTools tarnikTools => mTarnikTools ??= new TarnikTools();

    public UserSdkManager userSdk => mUserSdk ??= new UserSdkManager();

    public AdSdkManager adSdk => mAdSdk ??= new AdSdkManager();

    public AnalyticsSdkManager analyticsSdk => mAnalyticsSdk ??= new AnalyticsSdkManager();

    /// <summary>The layer's event message: routed by its area to the login or advertising bridge.</summary>
    public void OnEventMsg(string json)
    {
        if (!mMessageInfo.TryFill(json, out var problem))
        {
            Log.Warning("[SdkManager.OnEventMsg]: " + problem + "; nothing was routed.");
            return;
        }

        switch ((SdkEvent)mMessageInfo.eventType)
        {
            case SdkEvent.UserEvent:
                Instance.userSdk.OnEventMsg(mMessageInfo.eventFlag, mMessageInfo.extend);
                break;
            case SdkEvent.AdEvent:
                Instance.adSdk.OnEventMsg(mMessageInfo.eventFlag, mMessageInfo.extend);
                break;
        }
    }

    /// <summary>
    /// The layer's failure message, passed to the failure callback. The same record is passed every
    /// time; a receiver that keeps values copies them.
    /// </summary>
    public void OnFailEventMsg(string json)
    {
        if (!mFailInfo.TryFill(json, out var problem))
        {
            Log.Warning("[SdkManager.OnFailEventMsg]: " + problem + "; nothing was routed.");
            return;
        }

        mFailEventCallBack?.Invoke(mFailInfo);
    }

    /// <summary>Sets the receiver of failure messages; null removes it.</summary>
    public void SetFailEventCallBack(Action<FailInfo>? failEventCallBack) => mFailEventCallBack = failEventCallBack;

    private static SceneObject CreateObject()
    {
        var go = new SceneObject(MonoSingletionName);
        EngineObject.KeepAcrossSceneLoads(go);
        return go;
    }

    private static void Reset()
    {
        sdkManagerGo = null;
        instance = null;
        inited = false;
    }
}
