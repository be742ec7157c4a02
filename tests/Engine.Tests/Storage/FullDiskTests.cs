/*
 * Checks that the engine starts and runs with its data directory on a full disk, and that logging
 * and preferences work again once space returns. The test mounts a small disk in a temporary
 * folder, fills it, starts the engine there, then frees the space and restarts the engine to read
 * back what was saved.
 */
using Lantern.Testing;
using Lantern.Testing.Files;
using Lantern.Testing.Storage;
using Prefs = Lantern.Engine.Preferences;

namespace Lantern.Engine.Tests.Storage;

public sealed class FullDiskTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _lines = [];
    private readonly TempFolder _folder = new("full");
    private SmallDisk? _disk;

    public void Dispose()
    {
        // The host goes first, while the disk is still mounted, and finally makes sure the unmount
        // happens even if that throws.
        try
        {
            _host.Dispose();
        }
        finally
        {
            // Unmounted first: the folder is removed only once it is an ordinary folder again.
            _disk?.Dispose();
            _folder.Dispose();
        }
    }

    [TmpfsFact]
    public void DataDirectoryOnFullDisk_EngineStartsAndRuns_PreferencesFailClearly_AndBothRecoverWhenSpaceComesBack()
    {
        _disk = new SmallDisk(_folder.Path, 1024 * 1024);
        _disk.Fill();
        GameEngine.Shutdown();
        // Subscribed before Start so that messages logged during startup are caught too.
        Log.MessageLogged += (_, text) => _lines.Add(text);
        GameEngine.Start(new EngineOptions { DataDirectory = _disk.Root, Headless = true, Clock = _host.Clock, LogToConsole = false });

        Log.Info("on a full disk");
        _host.Step(3);
        var e = Assert.Throws<IOException>(() => Prefs.SetInt("coins", 5));

        Assert.True(GameEngine.IsStarted);
        Assert.Contains("on a full disk", _lines);
        Assert.Contains(_lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains(Prefs.FilePath, e.Message, StringComparison.Ordinal);
        Assert.Contains("full", e.Message, StringComparison.Ordinal);

        _disk.Free();
        Log.Info("space is back");
        Prefs.SetInt("coins", 5);
        // Restarting makes the later GetInt read the value from disk, not from memory.
        GameEngine.Shutdown();

        Assert.Contains("space is back", File.ReadAllText(Path.Combine(_disk.Root, "lantern.log")), StringComparison.Ordinal);
        GameEngine.Start(new EngineOptions { DataDirectory = _disk.Root, Headless = true, Clock = _host.Clock, LogToConsole = false });
        Assert.Equal(5, Prefs.GetInt("coins"));
        // The write that failed on the full disk must not leave a preferences file that is later
        // reported as damaged.
        Assert.DoesNotContain(_lines, l => l.Contains("damaged", StringComparison.Ordinal));
    }
}
