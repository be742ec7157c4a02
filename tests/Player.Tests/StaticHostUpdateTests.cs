using System.Text.Json;
using System.Text.RegularExpressions;
using Lantern.Testing.Processes;
using Lantern.Testing.Tools;

namespace Lantern.Player.Tests;

/// <summary>
/// The sample's update published on a plain static host that knows nothing of byte ranges (Python's http.server),
/// named with --update-server over the address the game ships with.
/// </summary>
public sealed class StaticHostUpdateTests : IDisposable
{
    private const string VersionTwoTitle = "Title screen: 灯笼 Lantern · 黎明 (版本 2.0.0 · 已更新).";
    private static readonly string Update = Path.Combine(AppContext.BaseDirectory, "update");
    private readonly PlayerProcess _player = new();
    private ChildProcess? _host;

    public void Dispose()
    {
        // Killed and reaped whether the test passed or failed.
        _host?.Dispose();
        _player.Dispose();
    }

    [ToolTheory("python3")]
    [InlineData(false)]
    [InlineData(true)]
    public void PythonHttpServer_IgnoresRanges_PlayerUpdatesFromItFromZeroAndOnResume(bool resume)
    {
        var server = StartPythonHost();
        var (package, size) = Package();
        if (resume)
        {
            // Left by a run that was cut off, and not even the package's bytes: the whole answer must replace it.
            var temp = Path.Combine(_player.DataDirectory, "HotfixResources", package + ".temp");
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            File.WriteAllBytes(temp, Enumerable.Repeat((byte)0xEE, (int)(size / 2)).ToArray());
        }

        _player.RunUntilLogged(VersionTwoTitle, "--headless", "--update-server", server);

        var log = _player.LogText;
        Assert.Contains("Update server: " + server + ".", log, StringComparison.Ordinal);
        Assert.Contains("Update: downloading 1 items, " + (resume ? size - (size / 2) : size) + " bytes.", log, StringComparison.Ordinal);
        Assert.Contains("Sample game started (version 2.0.0, channel TapTap).", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Downloader.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_player.DataDirectory, "HotfixResources", package + ".temp")));

        // The host answered the ranged request for the package with the whole file.
        _host!.Kill();
        var hostLog = _host.StandardError;
        Assert.Contains("\"GET /Android/" + package + " HTTP/1.1\" 200", hostLog, StringComparison.Ordinal);
    }

    private static (string Path, long Size) Package()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Update, "Android", "Update-1.json")));
        var zip = catalogue.RootElement.GetProperty("zips")[0];
        return (zip.GetProperty("path").GetString()!, zip.GetProperty("size").GetInt64());
    }

    /// <summary>Starts the host on a port the system picks, and returns its address once it says it is serving.</summary>
    private string StartPythonHost()
    {
        _host = ChildProcess.Start("python3", ["-u", "-m", "http.server", "--bind", "127.0.0.1", "--directory", Update, "0"]);
        var serving = _host.ReadLineUntil(line => line.StartsWith("Serving HTTP on ", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        var port = Regex.Match(serving, @" port (\d+) ");
        Assert.True(port.Success, "python3 -m http.server named no port: " + serving);
        return "http://127.0.0.1:" + port.Groups[1].Value;
    }
}
