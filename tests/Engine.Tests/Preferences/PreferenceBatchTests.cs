/*
 * Tests that writes to the preferences made in a batch are kept or dropped together. Each test
 * writes through the static Preferences class while a batch is open, ends the batch with or
 * without Commit, and checks the values in memory. It then restarts the engine on the same
 * directory to check what reached the file.
 */
using Lantern.Testing;
using Prefs = Lantern.Engine.Preferences;

namespace Lantern.Engine.Tests.Preferences;

public sealed class PreferenceBatchTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Commit_AllWritesSurviveRestart_AndWereReadableInsideTheBatch()
    {
        Prefs.SetString("gone", "soon");
        using (var batch = Prefs.BeginBatch())
        {
            Prefs.SetInt("a", 1);
            Prefs.SetString("b", "two");
            Prefs.DeleteKey("gone");
            Assert.Equal(1, Prefs.GetInt("a"));
            Assert.False(Prefs.HasKey("gone"));
            batch.Commit();
        }

        RestartEngine();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal("two", Prefs.GetString("b"));
        Assert.False(Prefs.HasKey("gone"));
    }

    [Fact]
    public void DisposeWithoutCommit_DropsEveryWrite_InMemoryAndOnFile()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("kept", "yes");
        using (Prefs.BeginBatch())
        {
            Prefs.SetInt("a", 2);
            Prefs.SetInt("new", 3);
            // Even a DeleteAll inside the batch is undone. The write after it gives "a" another
            // type, so reading the int 1 later shows that the type came back too.
            Prefs.DeleteAll();
            Prefs.SetFloat("a", 4f);
        }

        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.HasKey("new"));
        Assert.Equal("yes", Prefs.GetString("kept"));
        RestartEngine();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.HasKey("new"));
        Assert.Equal("yes", Prefs.GetString("kept"));
    }

    [Fact]
    public void NestedBatch_JoinsTheOuter_AndAnAbandonedInnerFailsTheWhole()
    {
        using (var outer = Prefs.BeginBatch())
        {
            using (var inner = Prefs.BeginBatch())
            {
                Prefs.SetInt("inner", 1);
                inner.Commit();
            }

            Prefs.SetInt("outer", 1);
            outer.Commit();
        }

        Assert.Equal(1, Prefs.GetInt("inner"));

        // Held without a using: the Commit that throws also ends the batch, as the plain write
        // further down relies on.
        var outerFailed = Prefs.BeginBatch();
        // Disposed without Commit, which dooms the outer batch as well.
        using (Prefs.BeginBatch())
        {
            Prefs.SetInt("lost", 1);
        }

        Assert.Throws<InvalidOperationException>(outerFailed.Commit);
        Assert.False(Prefs.HasKey("lost"));

        // The store takes plain writes again once the failed batch has ended.
        Prefs.SetInt("after", 5);
        RestartEngine();
        Assert.False(Prefs.HasKey("lost"));
        Assert.Equal(5, Prefs.GetInt("after"));
    }

    private void RestartEngine()
    {
        GameEngine.Shutdown();
        // Same data directory, new engine: values read afterwards must come from the file.
        GameEngine.Start(new EngineOptions { DataDirectory = _host.DataDirectory, Headless = true, LogToConsole = false, Clock = _host.Clock });
    }
}
