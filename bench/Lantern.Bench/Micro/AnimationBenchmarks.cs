/*
 * Measures an engine frame that animates 1,000 objects against a loop that evaluates the same four
 * curves and writes the same transforms by hand. Setup builds one clip and one controller shared
 * by all the animators, and keeps the transforms and curves in fields for PlainLoop. Both
 * benchmarks write to the same objects, but only AnimatorFrame runs the engine, and PlainLoop
 * keeps its own clock in _time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// 1,000 animated objects sampled by their animators in one engine frame, beside a plain loop that
/// evaluates the same curves at the same time and sets the same transforms: the gap is what binding,
/// wrapping and the animation pass cost per frame. Allocated shows the bytes of a frame after warm-up.
/// </summary>
[MicroGroup("animation", "1,000 animated objects (position, rotation, scale curves): animator pass in an engine frame vs plain curve loop")]
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Objects = 1_000;

    private readonly List<Transform> _transforms = new(Objects);
    private AnimationClip _clip = null!;
    private AnimationCurve _x = null!;
    private AnimationCurve _y = null!;
    private AnimationCurve _angle = null!;
    private AnimationCurve _scale = null!;
    private string _dataDirectory = "";
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("animation");
        _x = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f, TangentMode.Cubic), new Keyframe(0.5f, 2f, 0f, 0f, TangentMode.Cubic), new Keyframe(1f, 0f));
        _y = AnimationCurve.Linear(0f, 0f, 1f, 3f);
        _angle = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f, TangentMode.Cubic), new Keyframe(1f, 360f));
        _scale = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 2f), new Keyframe(1f, 1f));
        // Looping keeps the animators working however many frames the benchmark runs; the curves
        // themselves end after one second.
        _clip = new AnimationClip("bench") { WrapMode = WrapMode.Loop };
        _clip.SetCurve("", AnimationProperty.LocalPositionX, _x);
        _clip.SetCurve("", AnimationProperty.LocalPositionY, _y);
        _clip.SetCurve("", AnimationProperty.LocalEulerAnglesZ, _angle);
        _clip.SetCurve("", AnimationProperty.LocalScaleX, _scale);
        var controller = new AnimationController("bench", _clip);
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("animated");
            var animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            animator.Play("bench");
            _transforms.Add(obj.Transform);
        }

        // Bind every animator and reach steady state before measuring.
        for (var i = 0; i < 3; i++)
        {
            GameEngine.RunFrame();
        }

        // Fails only if the first object still has its starting scale and position although time
        // has passed. With a zero DeltaTime an unchanged pose proves nothing, so it is let
        // through.
        if (_transforms[0].LocalScale.X == 1f && _transforms[0].LocalPosition == Vector3.Zero && Time.DeltaTime > 0f)
        {
            throw new InvalidOperationException("The animators did not move their objects.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transforms.Clear();
        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _time += 1.0 / 60.0;
        // Wraps the running time into the clip as looping does: with a length of 1 s, a time of
        // 1.5 s samples at 0.5, where x is 2, y is 1.5 and the scale is 2. The sum is kept as a
        // double so that small steps are not lost as it grows.
        var t = (float)(_time % _clip.Length);
        foreach (var transform in _transforms)
        {
            // Each property is read back first because the curves drive only some of its
            // components; the others, such as position Z, must keep their values.
            var position = transform.LocalPosition;
            transform.LocalPosition = new Vector3(_x.Evaluate(t), _y.Evaluate(t), position.Z);
            var euler = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, _angle.Evaluate(t));
            var scale = transform.LocalScale;
            transform.LocalScale = new Vector3(_scale.Evaluate(t), scale.Y, scale.Z);
        }
    }

    /// <summary>
    /// Times the complete frame, so whatever else RunFrame does is counted along with the
    /// animators.
    /// </summary>
    [Benchmark]
    public void AnimatorFrame() => GameEngine.RunFrame();
}
