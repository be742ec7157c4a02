using System.Numerics;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>
/// A punch or a shake of a transform's position, rotation or scale: offsets around the value it had when it
/// started, fading out over the duration, so that it ends where it began.
/// </summary>
internal sealed class VibrationTween : Tweener
{
    internal TweenProperty _property;
    internal Transform? _transform;
    internal Vector3 _strength;
    internal int _vibrato;
    internal float _elasticity;
    internal bool _shake;
    internal uint _seed;
    private Vector3 _origin;

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _property = TweenProperty.None;
        _transform = null;
        _strength = default;
        _vibrato = 0;
        _elasticity = 0f;
        _shake = false;
        _seed = 0;
        _origin = default;
    }

    private protected override void Capture() => _origin = TweenPropertyAccess.ReadVector3(_property, _transform!);

    private protected override void Render(int loop, float time)
    {
        var p = _duration > 0f ? Math.Clamp(time / _duration, 0f, 1f) : 1f;
        var fade = 1f - EasedProgress(0, p * _duration);
        var offset = _shake ? ShakeOffset(p) : PunchOffset(p);
        TweenPropertyAccess.WriteVector3(_property, _transform!, _origin + (offset * fade));
    }

    /// <summary>Swings along the punch, <see cref="_vibrato"/> times; the swing back goes <see cref="_elasticity"/> as far.</summary>
    private Vector3 PunchOffset(float p)
    {
        var swing = MathF.Sin(p * _vibrato * MathF.PI);
        return _strength * (swing >= 0f ? swing : swing * _elasticity);
    }

    /// <summary>Moves between random points of the strength's box, <see cref="_vibrato"/> points a second, the same for the same seed.</summary>
    private Vector3 ShakeOffset(float p)
    {
        var points = Math.Max(1, (int)MathF.Round(_vibrato * _duration));
        var at = p * points;
        var index = Math.Min((int)at, points - 1);
        return Vector3.Lerp(Point(index, points), Point(index + 1, points), at - index);
    }

    /// <summary>The shake's first and last points are the origin itself.</summary>
    private Vector3 Point(int index, int points) => index <= 0 || index >= points ? Vector3.Zero : RandomPoint(index);

    private Vector3 RandomPoint(int index)
    {
        var h = Hash(_seed ^ (uint)(index * 0x9E3779B1));
        var x = ((h & 0x3FF) / 511.5f) - 1f;
        var y = (((h >> 10) & 0x3FF) / 511.5f) - 1f;
        var z = (((h >> 20) & 0x3FF) / 511.5f) - 1f;
        return new Vector3(x, y, z) * _strength;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352D;
        x ^= x >> 15;
        x *= 0x846CA68B;
        x ^= x >> 16;
        return x;
    }
}
