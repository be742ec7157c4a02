using Lantern.Engine;

namespace Tarnik;

/// <summary>
/// The device tools of the Android SDK layer: a region test, joining a QQ group, the app's metadata
/// values, short on-screen messages, a log line and the signature digest; each answers at once.
/// Reached as <c>SdkManager.Instance.tarnikTools</c>.
/// </summary>
public sealed class TarnikTools
{
    /// <summary>When set, <see cref="IsCN"/> answers <see cref="serverIpCN"/> instead of asking the layer.</summary>
    public bool useServerIpCN;

    public bool serverIpCN = true;

    internal readonly AndroidJavaObject jo;

    internal TarnikTools() => jo = SdkLayer.GetObject("tarnikTools");

    public void Log(string? log) => jo.Call("logInfo", log);

    public bool IsCN() => useServerIpCN ? serverIpCN : jo.Call<bool>("isCN");

    public bool JoinQQGroup(string? key) => jo.Call<bool>("joinQQGroup", key);

    /// <summary>The app's metadata value of <paramref name="key"/>.</summary>
    public string? GetDataValueByKey(string? key) => jo.Call<string?>("getMetaDataValue", key);

    /// <summary>A short on-screen message; null and empty texts show nothing.</summary>
    public void ShowMsg(string? msg)
    {
        if (!string.IsNullOrEmpty(msg))
        {
            jo.Call("showToast", msg);
        }
    }

    public string? GetSha1() => jo.Call<string?>("getSha1");
}
