using Lantern.Engine;

/// <summary>Switches the engine to another scene and calls back once the new scene has loaded.</summary>
public static class SceneMgr
{
    /// <summary>
    /// Starts loading the scene <paramref name="name"/> in place of the current one and returns at once;
    /// <paramref name="cb"/>, when given, runs once the new scene is built. A load that fails is written
    /// to the engine's log and leaves <paramref name="cb"/> uncalled.
    /// </summary>
    public static void ShowScene(string name, Action? cb)
    {
        SceneLoadOperation operation;
        try
        {
            operation = SceneManager.LoadSceneAsync(name);
        }
        catch (ArgumentException e)
        {
            Log.Error("[SceneMgr.ShowScene]: " + e);
            return;
        }

        if (cb is null)
        {
            return;
        }

        // A load that fails has already logged its error when it ends; only success calls back.
        operation.Completed += done =>
        {
            if (done.Error is null)
            {
                cb();
            }
        };
    }
}
