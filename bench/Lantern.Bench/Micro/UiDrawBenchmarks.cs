/*
 * Compares whole engine frames that draw 2,000 textured rectangles, either as scene sprites or as
 * UI images. Each benchmark has its own setup, picked by Target; both setups begin with Start,
 * which opens the window and paints the shared two-colour texture, and end with Warm, which runs a
 * few frames ahead of the measured ones. The benchmark bodies are the same call, so what differs
 * is the scene each setup built.
 */
using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>
/// One drawn frame in a 1280x720 window: 2,000 sprites of one texture drawn by the engine's sprite renderer,
/// beside a UI of 2,000 images cut from one atlas (100 panels of 20) drawn by the UI's render pass. Each
/// benchmark has the window to itself: the other's objects are not made. Needs a display (xvfb-run).
/// </summary>
[MicroGroup("ui-draw", "one drawn frame of a UI of 2,000 images from one atlas vs 2,000 engine sprites of one texture (needs a display)")]
[MemoryDiagnoser]
public class UiDrawBenchmarks
{
    private const int Objects = 2000;
    private const int PerPanel = 20;

    private string _dataDirectory = "";
    private Lantern.Engine.Texture2D _atlas = null!;
    /// <summary>
    /// Stays null in the sprite run, which makes Cleanup skip its draw check there.
    /// </summary>
    private UiRoot? _ui;

    [GlobalSetup(Target = nameof(EngineSprites))]
    public void SetupSprites()
    {
        Start();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 10;
        for (var i = 0; i < Objects; i++)
        {
            var sprite = new SceneObject("sprite " + i);
            // A grid of 50 columns and 40 rows, from (-16, -9) to (15.85, 8.55); the steps exceed
            // the sprite size by 0.05, so neighbours don't overlap.
            sprite.Transform.Position = new Vector3(-16 + (i % 50 * 0.65f), -9 + (i / 50 * 0.45f), 0);
            var renderer = sprite.AddComponent<SpriteRenderer>();
            renderer.Texture = _atlas;
            renderer.Size = new Vector2(0.6f, 0.4f);
        }

        Warm();
    }

    [GlobalSetup(Target = nameof(UiImages))]
    public void SetupUi()
    {
        Start();
        new SceneObject("camera").AddComponent<Camera>();
        var root = _ui = UiRoot.Instance;
        for (var p = 0; p < Objects / PerPanel; p++)
        {
            var panel = root.AddChild(new UiComponent { Name = "panel " + p });
            // Ten panels to a row, spaced 220 by 125, which leaves gaps of 10 and 5 between them.
            panel.SetPosition(p % 10 * 220, p / 10 * 125);
            panel.SetSize(210, 120);
            for (var c = 0; c < PerPanel; c++)
            {
                // Even and odd images take the left and right half of the atlas, so the regions
                // vary while the texture stays the same.
                var image = panel.AddChild(new UiImage { Texture = _atlas, Region = new RectangleF(c % 2 * 16, 0, 16, 16) });
                // Five columns by four rows: the last image starts at (168, 90) and ends at (208,
                // 118), inside its 210 x 120 panel.
                image.SetPosition(c % 5 * 42, c / 5 * 30);
                image.SetSize(40, 28);
            }
        }

        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_ui is { DrawCalls: 0 })
        {
            throw new InvalidOperationException("The UI drew nothing: the benchmark measured an empty frame.");
        }

        _ui = null;
        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public void EngineSprites() => GameEngine.RunFrame();

    [Benchmark]
    public void UiImages() => GameEngine.RunFrame();

    private void Start()
    {
        _dataDirectory = BenchEngine.StartWindow("ui-draw");
        _atlas = new Lantern.Engine.Texture2D(32, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                _atlas.SetPixel(x, y, x < 16 ? new Rgba32(200, 80, 40) : new Rgba32(40, 120, 220));
            }
        }

        _atlas.Apply();
    }

    private static void Warm()
    {
        for (var i = 0; i < 4; i++)
        {
            GameEngine.RunFrame();
        }
    }
}
