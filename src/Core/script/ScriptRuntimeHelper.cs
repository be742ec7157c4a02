using Lantern.Engine;

/// <summary>A component without behaviour of its own that scene objects and game code may attach.</summary>
public class ScriptRuntimeHelper : ScriptComponent
{
}
