/*
 * Measures bringing 1,000 UI rectangles up to date after the root changes width, against the same
 * arithmetic done over arrays. Setup builds the panels and items and records each one through
 * Describe in parallel arrays, which are all that the plain loop knows of the layout. Both
 * benchmarks take their root width from NextWidth, so each call has a changed width to work
 * through. Cleanup replays both and compares the results, so a relation changed in Setup needs the
 * matching change in PlainLoop.
 */
using System.Drawing;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>
/// A full relayout of 1,000 UI elements: the root is resized, so every relation re-evaluates (40 panels follow
/// the root's width, and each panel's 24 children its right edge, width or centre) and every element's rectangle
/// on the root is brought up to date; beside a plain loop that computes and writes the same 1,000 rectangles
/// from arrays.
/// </summary>
[MicroGroup("ui-relayout", "a full relayout of 1,000 UI elements after the root is resized vs a plain loop writing the same rectangles")]
[MemoryDiagnoser]
public class UiRelayoutBenchmarks
{
    private const int Panels = 40;
    private const int Children = 24;
    private const int Elements = Panels * (Children + 1);
    private const float Margin = 20;

    private readonly UiObject[] _elements = new UiObject[Elements];
    private readonly RectangleF[] _uiRects = new RectangleF[Elements];
    private readonly RectangleF[] _plainRects = new RectangleF[Elements];

    // The plain loop's description of the same layout: each element's rule and the numbers it keeps.
    private readonly int[] _rule = new int[Elements];
    /// <summary>
    /// The number a relation holds constant: parent width minus own width (rules 0 and 2), parent
    /// width minus X (rule 1), or the distance between the two centres (rule 3).
    /// </summary>
    private readonly float[] _keep = new float[Elements];
    private readonly RectangleF[] _start = new RectangleF[Elements];
    /// <summary>
    /// Index of the parent in these same arrays, or -1 for a panel, whose parent is the root.
    /// </summary>
    private readonly int[] _parent = new int[Elements];

    private string _dataDirectory = "";
    private UiRoot _root = null!;
    private float _height;
    private float _width;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("ui-relayout");
        _root = UiRoot.Instance;
        GameEngine.RunFrame();
        _width = _root.Width;
        _height = _root.Height;
        var index = 0;
        for (var p = 0; p < Panels; p++)
        {
            var panel = _root.AddChild(new UiComponent { Name = "panel " + p });
            panel.SetPosition(Margin, p * 30);
            panel.SetSize(_width - (2 * Margin), 28);
            panel.AddRelation(_root, RelationType.Width);
            var panelIndex = index;
            Describe(index++, panel, rule: 0, keep: _width - panel.Width, parent: -1);
            for (var c = 0; c < Children; c++)
            {
                var child = panel.AddChild(new UiImage { Name = "item " + c });
                child.SetPosition(c * 25, 4);
                child.SetSize(20, 20);
                // Cycles through 1, 2 and 3, so each panel has eight children of each rule.
                var rule = 1 + (c % 3);
                float keep;
                switch (rule)
                {
                    case 1:
                        child.AddRelation(panel, RelationType.RightRight);
                        // Keeps the distance from the child's left edge to the panel's right one:
                        // when the panel grows by 16, item 3 moves from X 75 to 91 at the same
                        // width.
                        keep = panel.Width - child.X;
                        break;
                    case 2:
                        child.AddRelation(panel, RelationType.Width);
                        // Here the child stretches instead: when the panel grows by 16, item 1
                        // goes from 20 to 36 wide and stays at X 25.
                        keep = panel.Width - child.Width;
                        break;
                    default:
                        child.AddRelation(panel, RelationType.CenterCenter);
                        // The panel's centre moves by half its growth, so 16 more pixels take item
                        // 2 from X 50 to 58.
                        keep = (panel.Width / 2) - (child.X + (child.Width / 2));
                        break;
                }

                Describe(index++, child, rule, keep, panelIndex);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // At one root width both must give the same rectangles, or the loops measured different work.
        _step = 0;
        // With the step back at 0 before each call, both get the same width, the starting one plus
        // 16.
        Relayout();
        _step = 0;
        PlainLoop();
        for (var i = 0; i < Elements; i++)
        {
            var a = _uiRects[i];
            var b = _plainRects[i];
            if (MathF.Abs(a.X - b.X) > 0.01f || MathF.Abs(a.Y - b.Y) > 0.01f || MathF.Abs(a.Width - b.Width) > 0.01f || MathF.Abs(a.Height - b.Height) > 0.01f)
            {
                throw new InvalidOperationException(_elements[i].Name + " is at " + a + " after the relayout, the plain loop put it at " + b + ".");
            }
        }

        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        var width = NextWidth();
        for (var i = 0; i < Elements; i++)
        {
            var s = _start[i];
            // A panel is described before its children, so its rectangle from this same pass is
            // ready when they read it.
            var parentWidth = _parent[i] < 0 ? width : _plainRects[_parent[i]].Width;
            var parentX = _parent[i] < 0 ? 0 : _plainRects[_parent[i]].X;
            var parentY = _parent[i] < 0 ? 0 : _plainRects[_parent[i]].Y;
            var x = s.X;
            var w = s.Width;
            switch (_rule[i])
            {
                case 0 or 2:
                    w = parentWidth - _keep[i];
                    break;
                case 1:
                    x = parentWidth - _keep[i];
                    break;
                default:
                    // Solves the kept centre distance for X: parent centre, less the distance,
                    // less half the element's own width.
                    x = (parentWidth / 2) - _keep[i] - (w / 2);
                    break;
            }

            // X and Y so far are relative to the parent; adding its position gives coordinates on
            // the root, which is what RootRect is compared with.
            _plainRects[i] = new RectangleF(parentX + x, parentY + s.Y, w, s.Height);
        }

        return _plainRects[Elements - 1].X;
    }

    [Benchmark]
    public float Relayout()
    {
        _root.SetSize(NextWidth(), _height);
        for (var i = 0; i < Elements; i++)
        {
            // No engine frame runs here, so the rectangles are read straight after the resize.
            _uiRects[i] = _elements[i].RootRect;
        }

        return _uiRects[Elements - 1].X;
    }

    /// <summary>
    /// Odd steps give the starting width plus 16 and even steps the starting width, so consecutive
    /// calls never repeat a width.
    /// </summary>
    private float NextWidth() => _width + (++_step % 2 == 0 ? 0 : 16);

    private void Describe(int index, UiObject element, int rule, float keep, int parent)
    {
        _elements[index] = element;
        _rule[index] = rule;
        _keep[index] = keep;
        _parent[index] = parent;
        // Copies the element's current geometry, so call this only after its position and size are
        // set.
        _start[index] = new RectangleF(element.X, element.Y, element.Width, element.Height);
    }
}
