using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>Items of the list benchmarks: a background and a label, filled in from strings made beforehand.</summary>
internal static class BenchListItems
{
    public const float ItemHeight = 60;

    public static string[] Labels(int count) => [.. Enumerable.Range(0, count).Select(i => "item " + i)];

    public static UiList Make(UiComponent parent, int count, bool isVirtual, string[] labels)
    {
        var list = parent.AddChild(new UiList { Name = "list", IsVirtual = isVirtual });
        list.SetSize(400, 600);
        list.ItemFactory = static () =>
        {
            var item = new UiComponent();
            item.SetSize(400, ItemHeight);
            item.AddChild(new UiImage { Name = "back" }).SetSize(400, ItemHeight - 4);
            item.AddChild(new UiText { Name = "label" }).SetSize(300, 40);
            return item;
        };
        list.ItemRenderer = (index, item) =>
        {
            var component = (UiComponent)item;
            ((UiText)component.Children[1]).Text = labels[index];
            ((UiImage)component.Children[0]).Color = (index & 1) == 0 ? Rgba32.White : new Rgba32(128, 128, 128, 255);
        };
        list.NumItems = count;
        return list;
    }

    /// <summary>Fails the run when a list does not show the item of the index at its top, so no benchmark measures a broken list.</summary>
    public static void Check(UiList list)
    {
        var top = (int)(list.ScrollY / ItemHeight);
        if (list.GetItem(top) is not UiComponent item || ((UiText)item.Children[1]).Text != "item " + top)
        {
            throw new InvalidOperationException("The list of " + list.NumItems + " does not show item " + top + " at its top.");
        }
    }
}

/// <summary>
/// One headless frame of a virtual list scrolled on by 23 design pixels, the list of 10,000 items beside the
/// same list of 100 (the baseline): a virtual list's frame should cost the same however many items it has.
/// Idle is a frame of the 10,000-item list that does not move.
/// </summary>
[MicroGroup("uilist", "a virtual list of 10,000 items scrolled a step a frame, against the same list of 100, and idle")]
[MemoryDiagnoser]
public class UiListScrollBenchmarks
{
    private const float Step = 23;

    private UiList _small = null!;
    private UiList _large = null!;
    private string _dataDirectory = "";
    private float _smallY;
    private float _largeY;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("uilist");
        var root = UiRoot.Instance;
        _small = BenchListItems.Make(root, 100, isVirtual: true, BenchListItems.Labels(100));
        _large = BenchListItems.Make(root, 10_000, isVirtual: true, BenchListItems.Labels(10_000));
        _large.X = 400;

        // The first pass over a range lays out each label's text once; the runs measure the steady scroll.
        for (var y = 0f; y < _small.MaxScroll.Y; y += Step)
        {
            _small.ScrollTo(0, y);
            _large.ScrollTo(0, y);
            GameEngine.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchListItems.Check(_small);
        BenchListItems.Check(_large);
        if (_large.CreatedItemCount > 13)
        {
            throw new InvalidOperationException("The virtual list made " + _large.CreatedItemCount + " items for a view of 10.");
        }

        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public void Scroll100() => _smallY = ScrollOn(_small, _smallY);

    [Benchmark]
    public void Scroll10000() => _largeY = ScrollOn(_large, _largeY);

    [Benchmark]
    public void Idle10000() => GameEngine.RunFrame();

    /// <summary>Both lists go over the same range, the 100-item list's length, so they show the same texts.</summary>
    private float ScrollOn(UiList list, float y)
    {
        y += Step;
        if (y > _small.MaxScroll.Y)
        {
            y = 0;
        }

        list.ScrollTo(0, y);
        GameEngine.RunFrame();
        return y;
    }
}

/// <summary>
/// Opening a list of 10,000 items (made, filled in and shown for one frame, then disposed): the virtual list
/// beside the plain one (the baseline), which makes, fills in and lays out every item, each added to the list's
/// content and taken off again at the end, so the baseline also shows what building and disposing a large
/// container costs.
/// </summary>
[MicroGroup("uilistopen", "opening a list of 10,000 items: virtual against plain")]
[MemoryDiagnoser]
public class UiListOpenBenchmarks
{
    private string[] _labels = [];
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("uilistopen");
        _labels = BenchListItems.Labels(10_000);
        _ = UiRoot.Instance;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true)]
    public int OpenPlain() => Open(isVirtual: false);

    [Benchmark]
    public int OpenVirtual() => Open(isVirtual: true);

    private int Open(bool isVirtual)
    {
        var list = BenchListItems.Make(UiRoot.Instance, 10_000, isVirtual, _labels);
        GameEngine.RunFrame();
        BenchListItems.Check(list);
        var made = list.CreatedItemCount;
        list.Dispose();
        return made;
    }
}
