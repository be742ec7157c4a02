/*
 * Drives the desktop versions of the game's Android SDK objects through AndroidJavaClass and
 * AndroidJavaObject, and checks what the calls return, log or write. The constructor adopts an
 * engine host over a temporary resource directory, and Dispose takes both down again. Every test
 * calls DesktopSdkManager.Install with its answers before it fetches an object by static field
 * name. Tool calls are checked by return value, log line and scene object, while analytics calls
 * are checked by reading back the file at AnalyticsPath, which holds one JSON document per line.
 */
using System.Text.Json;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Devices.Tests.Sdk;

public sealed class DesktopToolsAndAnalyticsTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("lantern-sdk-res-").FullName;
    private readonly EngineTestHost _host;

    public DesktopToolsAndAnalyticsTests()
    {
        // These four bytes are the input behind the fingerprint that getSha1 is expected to
        // return, so changing them means changing that string too.
        File.WriteAllBytes(Path.Combine(_resources, "App.bytes"), [1, 2, 3, 4]);
        _host = new EngineTestHost(resourceDirectory: _resources);
        _host.Adopt();
    }

    /// <summary>
    /// The host goes first because it was given this directory. The delete must be recursive, since
    /// App.bytes is still inside and a plain delete throws on a directory that is not empty.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void Tools_AnswerAtOnce_FromTheSettingsAndThisMachine()
    {
        DesktopSdkManager.Install(new SdkAnswers { MetaData = new Dictionary<string, string> { ["CHANNEL"] = "taptap" }, IsCN = true });
        using var tools = Object("tarnikTools");

        Assert.Equal("taptap", tools.Call<string>("getMetaDataValue", "CHANNEL"));
        // A key absent from MetaData comes back as null rather than as an exception or an empty
        // string.
        Assert.Null(tools.Call<string>("getMetaDataValue", "MISSING"));
        Assert.True(tools.Call<bool>("isCN"));
        Assert.False(tools.Call<bool>("joinQQGroup", "key"));
        // The SHA-1 digest of the bytes 01 02 03 04 in App.bytes, as 20 upper-case hex pairs
        // joined by colons.
        Assert.Equal("12:DA:DA:1F:FF:4D:47:87:AD:E3:33:31:47:20:2C:3B:44:3E:37:6F", tools.Call<string>("getSha1"));

        tools.Call("logInfo", "from the game");
        tools.Call("showToast", "已保存");
        Assert.Contains(_host.Logs, l => l.Text == "TarnikTools: from the game");
        // The toast is a scene object, so frames must pass for it to come and go: it exists after
        // 2 frames and has removed itself by 200 frames later.
        _host.Step(2);
        Assert.NotNull(SceneObject.Find(ToastMessage.ObjectName));
        _host.Step(200);
        Assert.Null(SceneObject.Find(ToastMessage.ObjectName));
    }

    /// <summary>
    /// Values put under a tag gather until an end call, whose line repeats them all. Eleven calls
    /// must give exactly eleven lines in call order, so lines[7] is logEndFirebase, lines[9] is
    /// logEndAppsFlyer and lines[10] is the final logEnd.
    /// </summary>
    [Fact]
    public void Analytics_EachCallIsOneLine_EndsCarryTheTagsValuesAndService()
    {
        DesktopSdkManager.Install(new SdkAnswers());
        using var analytics = Object("analyticsSdkManager");

        analytics.Call("setUserId", "secret-user-77");
        analytics.Call("logStart", "PAGE");
        analytics.Call("logPutString", "PAGE", "s", "文字");
        analytics.Call("logPutInt", "PAGE", "i", 3);
        // 1L << 40 is 1099511627776, too large for an int, so the value survives only if it is
        // kept as a long all the way to the file.
        analytics.Call("logPutLong", "PAGE", "l", 1L << 40);
        analytics.Call("logPutBoolean", "PAGE", "b", true);
        analytics.Call("logPutDouble", "PAGE", "d", 1.5);
        analytics.Call("logEndFirebase", "PAGE", "page_view");
        analytics.Call("logStart", "AF");
        analytics.Call("logEndAppsFlyer", "AF", "af_event");
        // Ending a tag that was never started is not an error: it still writes a line, with
        // service "default" and empty values.
        analytics.Call("logEnd", "NEVER_STARTED");

        var lines = File.ReadAllLines(DesktopSdkManager.AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(
            ["setUserId", "logStart", "logPutString", "logPutInt", "logPutLong", "logPutBoolean", "logPutDouble", "logEndFirebase", "logStart", "logEndAppsFlyer", "logEnd"],
            lines.Select(l => l.GetProperty("call").GetString()));
        var end = lines[7];
        Assert.Equal(("PAGE", "page_view", "firebase"), (end.GetProperty("tag").GetString(), end.GetProperty("name").GetString(), end.GetProperty("service").GetString()));
        // Comparing raw text also pins the order of the puts, the JSON type of each value and the
        // Chinese characters being written unescaped.
        Assert.Equal("""{"s":"文字","i":3,"l":1099511627776,"b":true,"d":1.5}""", end.GetProperty("values").GetRawText());
        Assert.Equal("appsflyer", lines[9].GetProperty("service").GetString());
        Assert.Equal(("default", "{}"), (lines[10].GetProperty("service").GetString(), lines[10].GetProperty("values").GetRawText()));
        // The setUserId call is recorded as a line, but its argument must appear neither in the
        // file nor in the host's logs.
        Assert.DoesNotContain("secret-user-77", File.ReadAllText(DesktopSdkManager.AnalyticsPath), StringComparison.Ordinal);
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains("secret-user-77", StringComparison.Ordinal));
    }

    /// <summary>
    /// The end call here is given only "defaults" and not the tag "DEFAULTS", yet level 9 must
    /// reach its line, so the values come from what is still open and not from a lookup by the
    /// argument.
    /// </summary>
    [Fact]
    public void Analytics_DefaultParameters_TakeTheOpenValues()
    {
        DesktopSdkManager.Install(new SdkAnswers());
        using var analytics = Object("analyticsSdkManager");

        analytics.Call("logStart", "DEFAULTS");
        analytics.Call("logPutInt", "DEFAULTS", "level", 9);
        analytics.Call("logEndSetDefaultEventParametersFirebase", "defaults");

        using var last = JsonDocument.Parse(File.ReadAllLines(DesktopSdkManager.AnalyticsPath)[^1]);
        Assert.Equal(("firebase-default-parameters", """{"level":9}"""), (last.RootElement.GetProperty("service").GetString(), last.RootElement.GetProperty("values").GetRawText()));
    }

    [Fact]
    public void Analytics_FileCannotBeWritten_ReportedOnce()
    {
        // A directory standing at the file's path makes opening it for writing fail. Both calls
        // below then have a line they cannot write, but only one error may be logged and neither
        // call may throw.
        Directory.CreateDirectory(DesktopSdkManager.AnalyticsPath);
        DesktopSdkManager.Install(new SdkAnswers());
        using var analytics = Object("analyticsSdkManager");

        analytics.Call("logStart", "A");
        analytics.Call("logEnd", "A");

        Assert.Single(_host.Errors);
    }

    [Fact]
    public void Manager_DeclaresTheFourObjects_AndNothingElse()
    {
        DesktopSdkManager.Install(new SdkAnswers());
        using var manager = new AndroidJavaClass(DesktopSdkManager.ClassName);

        foreach (var field in new[] { "adSdkManager", "userSdkManager", "analyticsSdkManager", "tarnikTools" })
        {
            Assert.NotNull(manager.GetStatic<AndroidJavaObject>(field));
        }

        // An undeclared field throws instead of returning null, so a mistaken field name shows up
        // at the lookup.
        Assert.Throws<AndroidJavaException>(() => manager.GetStatic<AndroidJavaObject>("payManager"));
    }

    /// <summary>
    /// Only the class wrapper is disposed here. The returned object stays usable after that, and
    /// the caller must dispose it.
    /// </summary>
    private static AndroidJavaObject Object(string field)
    {
        using var manager = new AndroidJavaClass(DesktopSdkManager.ClassName);
        return manager.GetStatic<AndroidJavaObject>(field);
    }
}
