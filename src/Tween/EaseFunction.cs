namespace Lantern.Tween;

/// <summary>A custom ease: maps the time through a loop, 0 to 1, to progress (0 is the start value, 1 the end value).</summary>
public delegate float EaseFunction(float time);
