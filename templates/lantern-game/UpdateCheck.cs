using Lantern.Engine;

namespace LanternGame;

/// <summary>
/// The loading screen: fetches the update catalogue from the asset server, downloads and unpacks what
/// changed, and restarts the game on the new code and assets; without changes, or after a failure, the
/// title screen shows with what the game has.
/// </summary>
public sealed class UpdateCheck : ScriptComponent
{
    public const string ServerResource = "updateserver";

    // The start scene the Player registers; loading it again runs the launch sequence again.
    private const string StartSceneName = "Start";

    private TextRenderer _label = null!;
    private string _server = string.Empty;

    public static void Start(string server)
    {
        var root = new SceneObject("UpdateCheck");
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Rgba32(16, 18, 36);
        camera.Transform.SetParent(root.Transform);
        var check = root.AddComponent<UpdateCheck>();
        check._server = server;
        check._label = TitleScreen.AddText(root, "Label", "正在检查更新…", 32, 0);
    }

    protected override void Start() => _ = RunAsync();

    private async Task RunAsync()
    {
        Downloader.SetDownloadAssetsUrl(_server);
        var catalogue = await Downloader.UpdateCatalogs();
        if (!catalogue.IsOk())
        {
            Finish("Update check failed: " + catalogue.error, "更新失败：" + catalogue.error);
            return;
        }

        var status = Downloader.GetDownloadStatus();
        var downloaded = 0;
        if (status is not null && status.TotalFiles > 0)
        {
            var routine = StartRoutine(Downloader.DownloadAssets(status));
            while (routine.IsRunning)
            {
                _label.Text = "正在下载 " + (int)(status.Progress * 100) + "%";
                await GameTask.NextFrame();
            }

            if (!status.IsDone || status.IsNetworkError)
            {
                var error = status.Error ?? "the download ended before it finished";
                Finish("Update download failed: " + error, "更新失败：" + error);
                return;
            }

            downloaded = status.DownloadedFiles;
        }

        // Packages left by an earlier run that was cut short are unpacked as well.
        var packages = Downloader.GetZipConfigs();
        if (packages.Count > 0)
        {
            _label.Text = "正在解压…";
            if (!await Downloader.UnZipAllFileAsync(packages, (_, progress) => _label.Text = "正在解压 " + (int)(progress * 100) + "%"))
            {
                Finish("Update unpack failed: " + Downloader.UnzipError, "更新失败：" + Downloader.UnzipError);
                return;
            }
        }

        if (downloaded == 0 && packages.Count == 0)
        {
            Finish("Update check: nothing to download.", null);
            return;
        }

        Downloader.DeleteAllInvalidAssets(true);
        Log.Info("Update installed (" + downloaded + " items, " + packages.Count + " packages); restarting.");
        ScriptRuntimeManager.Dispose();
        _ = SceneManager.LoadSceneAsync(StartSceneName);
    }

    private void Finish(string logLine, string? notice)
    {
        if (notice is null)
        {
            Log.Info(logLine);
        }
        else
        {
            Log.Warning(logLine + " Starting with the assets at hand.");
        }

        Destroy(SceneObject);
        TitleScreen.Show(notice);
    }
}
