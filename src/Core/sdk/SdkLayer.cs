using Lantern.Engine;

namespace Tarnik;

/// <summary>The app's Java class that wraps the ad networks, login, analytics and device tools.</summary>
internal static class SdkLayer
{
    internal const string ClassName = "com.tarnik.sdks.SdkManager";

    /// <summary>The layer's object for one area, read from the class's static field of that name.</summary>
    internal static AndroidJavaObject GetObject(string fieldName)
    {
        using var layer = new AndroidJavaClass(ClassName);
        return layer.GetStatic<AndroidJavaObject>(fieldName)
            ?? throw new InvalidOperationException(
                "The Android SDK layer's field " + ClassName + "." + fieldName + " holds no object; the app's SDK layer must set it up before the game uses it.");
    }
}
