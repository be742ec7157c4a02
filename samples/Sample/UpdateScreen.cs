using Lantern.Engine;
using Lantern.Ui;

namespace Sample;

/// <summary>
/// The loading screen: brings the game's assets and code up to date from the asset server, with a
/// progress bar, then restarts the game on the new code, or shows the title screen when nothing changed.
/// </summary>
public sealed class UpdateScreen : ScriptComponent
{
    public const string ServerResource = "updateserver";
    public const string StartSceneName = "Start";

    /// <summary>The start of the line logged when an update was not applied and the game goes on as it is.</summary>
    public const string UpdateNotApplied = "Update not applied: the game goes on with version ";

    private UiProgressBar? _bar;
    private UiText? _label;
    private string _server = string.Empty;

    /// <summary>
    /// The asset server to update from: the one the Player names (--update-server, or the folder it serves),
    /// otherwise the address the game ships with in its "updateserver" text; null or empty: no update check.
    /// </summary>
    public static string? ServerAddress() =>
        Downloader.updateServerUrl ?? Loader.LoadAsset<TextAsset>(ServerResource)?.Text.Trim();

    public static void Show(string server)
    {
        var root = new SceneObject("UpdateScreen");
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Rgba32(12, 14, 30);
        camera.Transform.SetParent(root.Transform);
        var screen = root.AddComponent<UpdateScreen>();
        screen._server = server;
        screen.Build();
    }

    protected override void Start() => _ = RunAsync();

    private void Build()
    {
        var screen = SampleUi.ShowScreen("UpdateProgress");
        _bar = screen?.GetChild("bar") as UiProgressBar;
        _label = screen?.GetChild("label") as UiText;
        SetProgress(0);
    }

    private void SetLabel(string text)
    {
        if (_label is not null)
        {
            _label.Text = text;
        }
    }

    private async Task RunAsync()
    {
        Downloader.SetDownloadAssetsUrl(_server);
        var catalogue = await Downloader.UpdateCatalogs();
        if (!catalogue.IsOk())
        {
            Fail("Update check failed", catalogue.error);
            return;
        }

        var downloaded = await DownloadAsync();
        if (downloaded < 0)
        {
            return;
        }

        // Packages left waiting by an earlier run (a kill, a full disk) are unpacked too, not only new ones.
        var packages = Downloader.GetZipConfigs();
        if (packages.Count > 0)
        {
            SetLabel("正在解压…");
            if (!await Downloader.UnZipAllFileAsync(packages, (_, progress) => SetProgress(0.8 + (progress * 0.2))))
            {
                Fail("Update unpack failed", Downloader.UnzipError);
                return;
            }
        }

        if (downloaded == 0 && packages.Count == 0)
        {
            Log.Info("Update check: nothing to download.");
            ShowTitle(null);
            return;
        }

        var freed = Downloader.DeleteAllInvalidAssets(true);
        Log.Info("Update: " + downloaded + " items downloaded, " + packages.Count + " packages unpacked, " + freed + " bytes of old files removed; restarting.");
        SetProgress(1);
        ScriptRuntimeManager.Dispose();
        _ = SceneManager.LoadSceneAsync(StartSceneName);
    }

    /// <summary>Runs the download to its end; the number of items fetched, or -1 after a failure (already shown).</summary>
    private async Task<int> DownloadAsync()
    {
        var status = Downloader.GetDownloadStatus();
        if (status is null || status.TotalFiles == 0)
        {
            return 0;
        }

        Log.Info("Update: downloading " + status.TotalFiles + " items, " + status.TotalBytes + " bytes.");
        var routine = StartRoutine(Downloader.DownloadAssets(status));
        while (routine.IsRunning)
        {
            SetProgress(status.Progress * 0.8);
            SetLabel("正在下载 " + (int)(status.Progress * 100) + "%  (" + status.DownloadedFiles + "/" + status.TotalFiles + ")");
            await GameTask.NextFrame();
        }

        if (!status.IsDone || status.IsNetworkError)
        {
            Fail("Update download failed", status.Error ?? "the download ended before it finished");
            return -1;
        }

        return status.DownloadedFiles;
    }

    /// <summary>
    /// A failed or refused step: logged, shown on the title screen, and the game goes on with what it runs now. The
    /// last line says so, and that no restart follows: nothing of this update is tried again until the next start.
    /// </summary>
    private void Fail(string what, string? error)
    {
        Log.Warning(what + ": " + error + " (update server " + _server + ") Starting with the assets at hand.");
        ShowTitle("更新失败：" + error);
        Log.Info(UpdateNotApplied + AppSettings.version + " without restarting.");
    }

    private void SetProgress(double progress)
    {
        if (_bar is not null)
        {
            _bar.Value = Math.Clamp(progress, 0, 1) * 100;
        }
    }

    private void ShowTitle(string? notice)
    {
        Destroy(SceneObject);
        TitleScreen.Show(notice);
    }
}
