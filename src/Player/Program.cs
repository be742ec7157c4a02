using Lantern.Devices;
using Lantern.Engine;
using Lantern.Player;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}

if (ResourceFolder.Problem(options.ResourceDirectory, options.Development) is { } problem)
{
    Console.Error.WriteLine("Lantern could not start: " + problem);
    return 1;
}

try
{
    GameEngine.Start(PlayerWindow.Configure(options, new EngineOptions
    {
        DataDirectory = options.DataDirectory,
        ResourceDirectory = options.ResourceDirectory,
        Headless = options.Headless,
        TargetFrameRate = options.FrameRate,
    }));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine("Lantern could not start: " + e.Message);
    return 1;
}

AudioOutput.Mute = options.Mute;
if (options.Mute)
{
    Log.Info("Sound is muted (--mute).");
}

if (options.AudioOutPath is { } audioOut)
{
    try
    {
        AudioOutput.StartWavFile(audioOut);
        Log.Info("Writing the audio mix to " + audioOut + ".");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Log.Error("--audio-out " + audioOut + " cannot be written: " + e.Message);
        GameEngine.Shutdown();
        return 1;
    }
}

PlayerWindow.FitToScreen(options);
// Held by using, so it is released as the program returns, after the engine has shut down.
using var signals = PlayerLoop.HandleSignals();
IDisposable? server = null;
string? servedUrl = null;
if (options.ServeDirectory is { } served)
{
    try
    {
        server = EmbeddedAssetServer.Start(served, options.ServePort, out servedUrl);
    }
    catch (Exception e) when (e is IOException or InvalidOperationException)
    {
        Log.Error("The asset server could not start: " + e.Message);
        GameEngine.Shutdown();
        return 1;
    }
}

// The served folder is the game's update server unless another one is named, so the port and the address agree.
Downloader.updateServerUrl = options.UpdateServer ?? servedUrl;
if (Downloader.updateServerUrl is { } updateServer)
{
    Log.Info("Update server: " + updateServer + ".");
}

DesktopTapTap.Install(options.TapTap);
DesktopSdkManager.Install(options.Sdk);
Log.Info("Lantern Player started (" + (options.Headless ? "headless" : "window") + "), data directory " + Platform.PersistentDataPath + ".");
// Registering comes first, because LoadScene asks for the scene by this name.
StartScene.Register(options);
SceneManager.LoadScene(StartScene.Name);
if (options.InputScript is { } inputScript)
{
    InputScriptReplay.Start(inputScript);
}

var frames = PlayerLoop.Run(options.Frames, options.Seconds);
if (options.ScreenshotPath is { } screenshot)
{
    // Must happen before Shutdown: the capture runs one more frame of the engine, which the count
    // logged below leaves out.
    var taker = new SceneObject("Screenshot").AddComponent<ScreenshotOnExit>();
    taker.Path = screenshot;
    taker.CaptureFinalFrame();
}

Log.Info("Lantern Player stopping after " + frames + " frames.");
server?.Dispose();
GameEngine.Shutdown();
return 0;
