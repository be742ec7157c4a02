/// <summary>
/// Puts every static of the shell back to its state at process start, so that a test or a new engine
/// begins clean. Each class with process-wide state adds its reset here.
/// </summary>
internal static class ShellState
{
    public static void ResetAll()
    {
        BuildSettings.Reset();
        AppSettings.Reset();
        App.Reset();
        Loader.Reset();
        Downloader.Reset();
        ScriptRuntimeManager.Reset();
        JsonMapper.Reset();
        TimeExtenstion.Reset();
        ZipHelper.Reset();
        Utility.Reset();
        ListExtension.Reset();
        BaseSDK.Reset();
        TapTapServices.Reset();
    }
}
