using System.Diagnostics;
using Lantern.Testing;
using Prefs = Lantern.Engine.Preferences;

namespace Lantern.Engine.Tests.Preferences;

public sealed class PreferencesTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    private string StoreFile => Path.Combine(_host.DataDirectory, Prefs.FileName);

    public void Dispose() => _host.Dispose();

    public static TheoryData<float> Floats => new() { 0.25f, -0f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN };

    public static TheoryData<string> Strings => new() { "", "灯笼 🏮", "it's \"quoted\"; DROP TABLE preferences; --", "a\0b" };

    [Theory]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void SetInt_ReadBeforeAndAfterRestart_SameValue(int value)
    {
        Prefs.SetInt("k", value);
        Assert.Equal(value, Prefs.GetInt("k"));
        RestartEngine();
        Assert.Equal(value, Prefs.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void SetFloat_ReadBeforeAndAfterRestart_SameValue(float value)
    {
        Prefs.SetFloat("k", value);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("k")));
        RestartEngine();
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("k")));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void SetString_ReadBeforeAndAfterRestart_SameValue(string value)
    {
        Prefs.SetString("k", value);
        Assert.Equal(value, Prefs.GetString("k", "default"));
        RestartEngine();
        Assert.Equal(value, Prefs.GetString("k", "default"));
    }

    [Fact]
    public void Get_OtherTypeOrMissing_ReturnsDefault_AndSetWithOtherTypeReplaces()
    {
        Prefs.SetInt("coins", 42);
        Prefs.SetString("name", "lantern");

        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal("none", Prefs.GetString("coins", "none"));
        Assert.Equal(-1f, Prefs.GetFloat("coins", -1f));
        Assert.Equal(-1f, Prefs.GetFloat("missing", -1f));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));

        Prefs.SetString("coins", "many");
        RestartEngine();
        Assert.Equal(0, Prefs.GetInt("coins"));
        Assert.Equal("many", Prefs.GetString("coins"));
    }

    [Fact]
    public void DeleteKey_DeleteAll_RemoveKeys_AndStayRemovedAfterRestart()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetFloat("b", 2f);
        Prefs.SetString("c", "3");
        Assert.True(Prefs.HasKey("a"));

        Prefs.DeleteKey("a");
        Prefs.DeleteKey("never set");
        Prefs.Save();
        RestartEngine();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(Prefs.HasKey("b"));
        Assert.Equal(1, Prefs.GetInt("a", 1));

        Prefs.DeleteAll();
        RestartEngine();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    public static TheoryData<string, Action> NullKeyOperations => new()
    {
        { "SetInt", () => Prefs.SetInt(null!, 1) },
        { "SetFloat", () => Prefs.SetFloat(null!, 1f) },
        { "SetString", () => Prefs.SetString(null!, "x") },
        { "GetInt", () => Prefs.GetInt(null!) },
        { "GetFloat", () => Prefs.GetFloat(null!) },
        { "GetString", () => Prefs.GetString(null!) },
        { "HasKey", () => Prefs.HasKey(null!) },
        { "DeleteKey", () => Prefs.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullKeyOperations))]
    public void Operation_NullKey_ThrowsArgumentNull(string name, Action operation)
    {
        Assert.Throws<ArgumentNullException>(operation);
        Assert.NotEmpty(name);
    }

    [Fact]
    public void AnyOperation_AfterShutdown_ThrowsAndNextEngineUsesItsOwnFile()
    {
        Prefs.SetInt("level", 3);
        GameEngine.Shutdown();

        Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("level"));

        using var next = new EngineTestHost();
        Assert.False(Prefs.HasKey("level"));
        Prefs.SetInt("level", 4);
        Assert.True(File.Exists(Path.Combine(next.DataDirectory, Prefs.FileName)));
    }

    [Theory]
    [InlineData("this is a save game, not a database")]
    [InlineData("short")]
    [InlineData("SQLite format 3\0 and then nothing a database would hold, repeated until it is long enough to pass for a page ...")]
    public void Open_FileIsNotADatabase_ErrorNamesFile_AndFileStaysByteIdentical(string content)
    {
        var junk = System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(StoreFile, junk);

        var e = Assert.Throws<InvalidDataException>(() => Prefs.SetInt("x", 1));

        Assert.Contains(StoreFile, e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => Prefs.GetInt("x"));
        GameEngine.Shutdown();
        Assert.Equal(junk, File.ReadAllBytes(StoreFile));
    }

    [Fact]
    public void Open_PathIsUnreadable_ErrorNamesPath()
    {
        // Tests run as root, which reads any file; a directory in the file's place fails for everyone.
        Directory.CreateDirectory(StoreFile);

        var e = Assert.Throws<IOException>(() => Prefs.SetInt("x", 1));

        Assert.Contains(StoreFile, e.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(StoreFile));
    }

    [Fact]
    public void CompletedWrite_ProcessKilled_ValueReadByNextProcess()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "probe", "Lantern.PreferencesProbe.dll");
        var directory = Path.Combine(_host.DataDirectory, "killed");
        using (var writer = StartProbe(probe, "write", directory, "progress", "chapter 3"))
        {
            try
            {
                Assert.Equal("written", ReadWithin(writer.StandardOutput.ReadLineAsync()));
            }
            finally
            {
                writer.Kill();
                writer.WaitForExit();
            }

            // 128 + SIGKILL: the probe was killed, it did not get to close the store.
            Assert.Equal(137, writer.ExitCode);
        }

        using var reader = StartProbe(probe, "read", directory, "progress");
        var value = ReadWithin(reader.StandardOutput.ReadToEndAsync());
        reader.WaitForExit();
        Assert.Equal(0, reader.ExitCode);
        Assert.Equal("chapter 3", value?.Trim());
    }

    /// <summary>Waits for a probe's output without an await, which would queue on the engine's context.</summary>
    private static T ReadWithin<T>(Task<T> read)
    {
        Assert.True(read.Wait(TimeSpan.FromMinutes(2)), "The probe printed nothing.");
        return read.Result;
    }

    private static Process StartProbe(string probe, params string[] args)
    {
        // The SDK names the dotnet host it runs under; a plain "dotnet" from PATH may be another one.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true };
        info.ArgumentList.Add(probe);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    private void RestartEngine()
    {
        GameEngine.Shutdown();
        GameEngine.Start(new EngineOptions { DataDirectory = _host.DataDirectory, Headless = true, LogToConsole = false, Clock = _host.Clock });
    }
}
