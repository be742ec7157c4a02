namespace Lantern.Tween;

/// <summary>Writes the value a tween computed for this frame.</summary>
public delegate void TweenSetter<in T>(T value);
