using System.Globalization;
using System.Security.Cryptography;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The Java object "tarnikTools" on the desktop, answering at once: the region test from the answers or
/// this machine's region, meta-data values from the Player's settings, a toast over the game, the log,
/// and as the signature digest the SHA-1 of the shipped code package. The desktop has no QQ, so joining a
/// group answers false.
/// </summary>
internal sealed class DesktopTarnikTools
{
    public const string ClassName = "com.tarnik.sdks.TarnikTools";
    public const string CodePackage = "App";

    private const string Text = "Ljava/lang/String;";

    private readonly SdkAnswers _answers;

    public DesktopTarnikTools(SdkEvents events, SdkAnswers answers)
    {
        _answers = answers;
        Java = new JavaInstance(ClassName)
            .Method("logInfo", "(" + Text + ")V", a => LogInfo((string?)a[0]))
            .Method("isCN", "()Z", _ => IsCN())
            .Method("joinQQGroup", "(" + Text + ")Z", _ => JoinQQGroup())
            .Method("getMetaDataValue", "(" + Text + ")" + Text, a => MetaData((string?)a[0]))
            .Method("showToast", "(" + Text + ")V", a => Toast(events, (string?)a[0]))
            .Method("getSha1", "()" + Text, _ => Sha1());
    }

    public JavaInstance Java { get; }

    /// <summary>The SHA-1 of the code package file in the resource folder, as colon-separated upper-case hex pairs; null when there is none.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "The phone's signature fingerprint is a SHA-1 by name; it identifies the package and protects nothing.")]
    public static string? Sha1()
    {
        var package = FindCodePackage();
        if (package is null)
        {
            Log.Warning("Desktop SDK getSha1: no code package \"" + CodePackage + "\" in " + Platform.ResourcePath + "; the digest is null.");
            return null;
        }

        using var stream = File.OpenRead(package);
        return string.Join(':', SHA1.HashData(stream).Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    private static object? LogInfo(string? text)
    {
        Log.Info("TarnikTools: " + text);
        return null;
    }

    private object IsCN() => _answers.IsCN ?? string.Equals(RegionInfo.CurrentRegion.TwoLetterISORegionName, "CN", StringComparison.OrdinalIgnoreCase);

    private static object JoinQQGroup()
    {
        Log.Info("Desktop SDK joinQQGroup: there is no QQ on the desktop; the answer is false.");
        return false;
    }

    private string? MetaData(string? key) => key is not null && _answers.MetaData.TryGetValue(key, out var value) ? value : null;

    private static object? Toast(SdkEvents events, string? text)
    {
        Log.Info("Toast: " + text);
        events.Later(() => ToastMessage.Show(text ?? string.Empty));
        return null;
    }

    private static string? FindCodePackage()
    {
        var folder = Platform.ResourcePath;
        if (!Directory.Exists(folder))
        {
            return null;
        }

        return Directory.EnumerateFiles(folder)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), CodePackage, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
