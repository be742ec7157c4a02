using System.Diagnostics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Preferences;

public sealed class PreferencesTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    private string StoreFile => Path.Combine(_host.DataDirectory, Engine.Preferences.FileName);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Values_RoundTrip_ByType_AndOtherTypeReadsDefault()
    {
        Engine.Preferences.SetInt("coins", 42);
        Engine.Preferences.SetFloat("volume", 0.25f);
        Engine.Preferences.SetString("name", "灯笼");

        Assert.Equal(42, Engine.Preferences.GetInt("coins"));
        Assert.Equal(0.25f, Engine.Preferences.GetFloat("volume"));
        Assert.Equal("灯笼", Engine.Preferences.GetString("name"));
        Assert.Equal(7, Engine.Preferences.GetInt("name", 7));
        Assert.Equal("none", Engine.Preferences.GetString("coins", "none"));
        Assert.Equal(-1f, Engine.Preferences.GetFloat("missing", -1f));

        Engine.Preferences.SetString("coins", "many");
        Assert.Equal(0, Engine.Preferences.GetInt("coins"));
        Assert.Equal("many", Engine.Preferences.GetString("coins"));
    }

    [Fact]
    public void HasKey_DeleteKey_DeleteAll()
    {
        Engine.Preferences.SetInt("a", 1);
        Engine.Preferences.SetInt("b", 2);
        Assert.True(Engine.Preferences.HasKey("a"));

        Engine.Preferences.DeleteKey("a");
        Assert.False(Engine.Preferences.HasKey("a"));
        Assert.True(Engine.Preferences.HasKey("b"));

        Engine.Preferences.DeleteAll();
        Assert.False(Engine.Preferences.HasKey("b"));
        Assert.Throws<ArgumentNullException>(() => Engine.Preferences.HasKey(null!));
    }

    [Fact]
    public void Values_SurviveEngineRestart()
    {
        Engine.Preferences.SetInt("level", 12);
        Engine.Preferences.SetString("quote", "it's \"quoted\"; DROP TABLE preferences");
        RestartEngine();

        Assert.Equal(12, Engine.Preferences.GetInt("level"));
        Assert.Equal("it's \"quoted\"; DROP TABLE preferences", Engine.Preferences.GetString("quote"));
    }

    [Fact]
    public void NotADatabase_ClearErrorNamingFile_FileLeftUntouched()
    {
        var junk = "this is a save game, not a database"u8.ToArray();
        File.WriteAllBytes(StoreFile, junk);

        var e = Assert.Throws<InvalidDataException>(() => Engine.Preferences.GetInt("x"));

        Assert.Contains(StoreFile, e.Message, StringComparison.Ordinal);
        Assert.Equal(junk, File.ReadAllBytes(StoreFile));
    }

    [Fact]
    public void UnreadablePath_ClearErrorNamingPath()
    {
        Directory.CreateDirectory(StoreFile);
        var e = Assert.Throws<IOException>(() => Engine.Preferences.SetInt("x", 1));
        Assert.Contains(StoreFile, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CompletedWrite_SurvivesKillOfTheProcess()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "probe", "Lantern.PreferencesProbe.dll");
        var directory = Path.Combine(_host.DataDirectory, "killed");
        using (var writer = StartProbe(probe, "write", directory, "progress", "chapter 3"))
        {
            var line = writer.StandardOutput.ReadLine();
            Assert.Equal("written", line);
            writer.Kill();
            writer.WaitForExit();
        }

        using var reader = StartProbe(probe, "read", directory, "progress");
        var value = reader.StandardOutput.ReadToEnd().Trim();
        reader.WaitForExit();
        Assert.Equal("chapter 3", value);
    }

    private static Process StartProbe(string probe, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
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
