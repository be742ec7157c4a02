namespace Lantern.Tween;

/// <summary>A callback of a tween or sequence, without arguments.</summary>
public delegate void TweenCallback();
