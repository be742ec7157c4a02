using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// One engine frame in which the pointer moves over 1,000 sprites (a grid filling the screen, some turned
/// and scaled, each with an enter and exit handler), beside a plain loop that does the same rectangle
/// arithmetic over arrays: the screen point into the world, then every sprite from the top down until one
/// holds it. The gap is what the input pass, the raycaster and the delivery cost per frame.
/// </summary>
[MicroGroup("pointer", "hit-testing 1,000 sprites under a moving pointer per frame: event system vs plain loop")]
[MemoryDiagnoser]
public class PointerBenchmarks
{
    private const int Columns = 40;
    private const int Rows = 25;
    private const int Sprites = Columns * Rows;

    private readonly Vector2[] _positions = new Vector2[Sprites];
    private readonly Vector2[] _sizes = new Vector2[Sprites];
    private readonly Vector3[] _scales = new Vector3[Sprites];
    private readonly Quaternion[] _rotations = new Quaternion[Sprites];
    private string _dataDirectory = "";
    private Camera _camera = null!;
    private int _step;
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("pointer");
        _camera = new SceneObject("camera").AddComponent<Camera>();
        for (var i = 0; i < Sprites; i++)
        {
            var position = new Vector2(-640 + 16 + (i % Columns * 32), -360 + 14 + (i / Columns * 28));
            var turn = i % 7 == 0 ? MathF.PI / 8 : 0;
            var scale = i % 5 == 0 ? 0.8f : 1f;
            var sceneObject = new SceneObject("sprite " + i);
            sceneObject.Transform.Position = new Vector3(position, 0);
            sceneObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            sceneObject.Transform.LocalScale = new Vector3(scale, scale, 1);
            var sprite = sceneObject.AddComponent<SpriteRenderer>();
            sprite.Size = new Vector2(24, 24);
            sceneObject.AddComponent<Hover>();

            _positions[i] = position;
            _sizes[i] = sprite.Size;
            _scales[i] = sceneObject.Transform.LossyScale;
            _rotations[i] = sceneObject.Transform.Rotation;
        }

        // The first frames learn the pointer and fill the lists the frames reuse.
        for (var i = 0; i < 8; i++)
        {
            EngineFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_hits == 0)
        {
            throw new InvalidOperationException("The pointer never hit a sprite: the benchmark measured nothing.");
        }

        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var screen = NextPoint();
        var world = _camera.ScreenToWorldPoint(new Vector3(screen, 0));
        for (var i = Sprites - 1; i >= 0; i--)
        {
            // The sprite raycaster's rectangle test, on arrays of what each sprite's transform holds.
            var halfWidth = MathF.Abs(_sizes[i].X * _scales[i].X) / 2;
            var halfHeight = MathF.Abs(_sizes[i].Y * _scales[i].Y) / 2;
            var axis = Vector3.Transform(Vector3.UnitX, _rotations[i]);
            var length = MathF.Sqrt((axis.X * axis.X) + (axis.Y * axis.Y));
            var (cos, sin) = length > 1e-6f ? (axis.X / length, axis.Y / length) : (1f, 0f);
            var dx = world.X - _positions[i].X;
            var dy = world.Y - _positions[i].Y;
            if (MathF.Abs((dx * cos) + (dy * sin)) <= halfWidth && MathF.Abs((dy * cos) - (dx * sin)) <= halfHeight)
            {
                _hits++;
                return i;
            }
        }

        return -1;
    }

    [Benchmark]
    public void EngineFrame()
    {
        ScriptedInput.PointerMove(NextPoint());
        GameEngine.RunFrame();
        if (EventSystem.ObjectUnderPointer() is not null)
        {
            _hits++;
        }
    }

    // Sweeps the screen row by row, so the pointer meets sprites low and high in the draw order and the gaps between them.
    private Vector2 NextPoint()
    {
        _step = (_step + 1) % 4096;
        return new Vector2(7 + (_step % 64 * 19.7f), 5 + (_step / 64 * 11.1f));
    }

    private sealed class Hover : ScriptComponent, IPointerEnterHandler, IPointerExitHandler
    {
        private int _count;

        public void OnPointerEnter(PointerEventData eventData) => _count++;

        public void OnPointerExit(PointerEventData eventData) => _count--;
    }
}
