using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>
/// One headless engine frame with a UI of 1,000 elements (50 panels of 20 children) in which one panel moves,
/// beside a plain loop that recomputes all 1,000 transforms from arrays, as a whole-screen rebuild would. The
/// frame walks the whole tree but recomputes only the moved panel's 21 transforms.
/// </summary>
[MicroGroup("ui", "one UI frame over 1,000 elements with one panel moved: dirty tracking vs rebuilding every transform")]
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private const int Panels = 50;
    private const int Children = 20;
    private const int Elements = Panels * (Children + 1);

    private readonly Vector2[] _positions = new Vector2[Elements];
    private readonly int[] _parents = new int[Elements];
    private readonly Matrix3x2[] _transforms = new Matrix3x2[Elements];
    private readonly UiComponent[] _panels = new UiComponent[Panels];
    private string _dataDirectory = "";
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("ui");
        var root = UiRoot.Instance;
        var index = 0;
        for (var p = 0; p < Panels; p++)
        {
            var panel = root.AddChild(new UiComponent { Name = "panel " + p });
            panel.SetPosition(p % 10 * 70, p / 10 * 250);
            panel.SetSize(60, 240);
            _panels[p] = panel;
            _positions[index] = panel.Position;
            _parents[index] = -1;
            var panelIndex = index++;
            for (var c = 0; c < Children; c++)
            {
                var child = panel.AddChild(new UiImage { Name = "item " + c, Rotation = c % 3 == 0 ? 5 : 0 });
                child.SetPosition(5, c * 12);
                child.SetSize(50, 10);
                _positions[index] = child.Position;
                _parents[index++] = panelIndex;
            }
        }

        for (var i = 0; i < 4; i++)
        {
            GameEngine.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every panel's items must have followed its moves, or the frames measured a stale tree.
        foreach (var panel in _panels)
        {
            if (MathF.Abs(panel.Children[0].LocalToRoot(Vector2.Zero).X - (panel.X + 5)) > 0.01f)
            {
                throw new InvalidOperationException("Panel '" + panel.Name + "' moved but its items did not follow.");
            }
        }

        if (_step == 0)
        {
            throw new InvalidOperationException("No frame ran: the benchmark measured nothing.");
        }

        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        var shift = ++_step % 2 == 0 ? 1f : -1f;
        _positions[0].X += shift;
        for (var i = 0; i < Elements; i++)
        {
            var local = Matrix3x2.CreateTranslation(_positions[i]);
            _transforms[i] = _parents[i] < 0 ? local : local * _transforms[_parents[i]];
        }

        return _transforms[Elements - 1].M31;
    }

    [Benchmark]
    public void UiFrame()
    {
        var shift = ++_step % 2 == 0 ? 1f : -1f;
        var panel = _panels[_step % Panels];
        panel.X += shift;
        GameEngine.RunFrame();
    }
}
