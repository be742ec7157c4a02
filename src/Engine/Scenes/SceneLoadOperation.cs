namespace Lantern.Engine;

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>The scene once it has been built.</summary>
    public Scene? Scene { get; private set; }

    protected override string Description => "Loading scene '" + SceneName + "'";

    internal void Finish(Scene? scene, Exception? error)
    {
        Scene = scene;
        Complete(error);
    }
}
