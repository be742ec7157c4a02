using Lantern.Engine;

/// <summary>An empty component: a marker that scenes put on the objects that hold a picture.</summary>
public sealed class GetPicture : ScriptComponent
{
}
