using System.Drawing;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>
/// Bytes a drawn frame allocates with a typical screen in a 1280x720 window: a background, a nine-slice panel
/// of one atlas, a title, three buttons with labels and a clipped list of 30 rows of an icon and a label. Idle
/// nothing changes; scrolling moves the list's content a pixel a frame. The baseline is the same frame with an
/// empty UI. Needs a display (xvfb-run).
/// </summary>
[MicroGroup("ui-idle", "bytes per drawn frame of a typical UI screen, idle and scrolling, vs the frame with an empty UI (needs a display)")]
[MemoryDiagnoser]
public class UiIdleBenchmarks
{
    private const int Rows = 30;

    private string _dataDirectory = "";
    private UiComponent? _content;
    private UiRoot? _ui;
    private int _step;

    [GlobalSetup(Target = nameof(EmptyUi))]
    public void SetupEmpty()
    {
        Start();
        Warm();
    }

    [GlobalSetup(Targets = [nameof(IdleScreen), nameof(ScrollingScreen)])]
    public void SetupScreen()
    {
        var atlas = Start();
        var root = _ui!;
        Image(root, atlas, new RectangleF(32, 0, 16, 32), 0, 0, root.Width, root.Height).AddRelation(root, RelationType.Size);
        var panel = Image(root, atlas, new RectangleF(0, 0, 32, 32), 60, 80, 600, 1100);
        panel.ScaleNine = new RectangleF(8, 8, 16, 16);
        Label(root, "Lantern", 100, 110, 48);
        for (var i = 0; i < 3; i++)
        {
            Image(root, atlas, new RectangleF(48, 0, 16, 32), 120, 220 + (i * 130), 480, 100);
            Label(root, i switch { 0 => "Play", 1 => "Options", _ => "Quit" }, 150, 245 + (i * 130), 40);
        }

        var list = root.AddChild(new UiComponent { Name = "list", Clipping = true });
        list.SetPosition(100, 640);
        list.SetSize(520, 500);
        _content = list.AddChild(new UiComponent { Name = "content" });
        _content.SetSize(520, Rows * 60);
        for (var r = 0; r < Rows; r++)
        {
            Image(_content, atlas, new RectangleF(48, 0, 16, 32), 0, r * 60, 48, 48);
            Label(_content, "Row " + r, 64, (r * 60) + 8, 32);
        }

        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_content is not null && _ui is { DrawCalls: 0 })
        {
            throw new InvalidOperationException("The screen drew nothing: the benchmark measured an empty frame.");
        }

        _content = null;
        _ui = null;
        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public void EmptyUi() => GameEngine.RunFrame();

    [Benchmark]
    public void IdleScreen() => GameEngine.RunFrame();

    [Benchmark]
    public void ScrollingScreen()
    {
        // Down and back up the list's overflow, a pixel a frame.
        var span = (Rows * 60) - 500;
        var phase = ++_step % (2 * span);
        _content!.Y = -(phase < span ? phase : (2 * span) - phase);
        GameEngine.RunFrame();
    }

    private static UiImage Image(UiComponent parent, Lantern.Engine.Texture2D atlas, RectangleF region, float x, float y, float width, float height)
    {
        var image = parent.AddChild(new UiImage { Texture = atlas, Region = region });
        image.SetPosition(x, y);
        image.SetSize(width, height);
        return image;
    }

    private static void Label(UiComponent parent, string text, float x, float y, float size)
    {
        var label = parent.AddChild(new UiText { FontSize = size, Color = Rgba32.White, Text = text });
        label.SetPosition(x, y);
    }

    private static void Warm()
    {
        for (var i = 0; i < 8; i++)
        {
            GameEngine.RunFrame();
        }
    }

    private Lantern.Engine.Texture2D Start()
    {
        _dataDirectory = BenchEngine.StartWindow("ui-idle");
        new SceneObject("camera").AddComponent<Camera>();
        _ui = UiRoot.Instance;

        // A 64x32 atlas: a bordered frame for nine slices, and two plain blocks.
        var atlas = new Lantern.Engine.Texture2D(64, 32);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var border = x < 8 || x >= 24 || y < 8 || y >= 24;
                atlas.SetPixel(x, y, x < 32 ? (border ? new Rgba32(40, 60, 200) : new Rgba32(30, 30, 40)) : x < 48 ? new Rgba32(20, 90, 60) : new Rgba32(220, 160, 40));
            }
        }

        atlas.Apply();
        return atlas;
    }
}
