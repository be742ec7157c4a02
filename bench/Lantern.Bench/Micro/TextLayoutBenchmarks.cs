using BenchmarkDotNet.Attributes;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>
/// A screen of rich text (30 lines of mixed Chinese and Latin with colour and size markup, 1,200 pixels
/// wide) laid out headless: with every glyph already in the atlas but the layout stale, with the layout
/// kept, and from an empty atlas (every glyph rasterised and packed first). The baseline is a plain loop
/// that adds up the same characters' advances from the warm atlas, the least any measure can do.
/// </summary>
[MicroGroup("text-layout", "a screen of rich text (30 lines, CJK and Latin): TextLayout relaid, kept and with a cold atlas vs a plain advance sum")]
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private const float Width = 1200;

    private string _dataDirectory = "";
    private string _markup = "";
    private string _plain = "";
    private GlyphAtlas _atlas = null!;
    private TextLayout _layout = null!;
    private TextLayout _cold = null!;
    private bool _narrow;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("text-layout");
        var lines = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            lines.Add($"第{i}行：[color=#9a3030]获得奖励[/color] [size=28]金币 x{i * 100}[/size]，the quick brown fox jumps over the lazy dog 开始游戏");
        }

        _markup = string.Join("\n", lines);
        _atlas = new GlyphAtlas(GlyphFont.System);
        _layout = new TextLayout(_atlas) { Text = _markup, Width = Width };
        _plain = _layout.PlainText;
        if (_layout.Lines.Count < 30)
        {
            throw new InvalidOperationException("The screen of text was not laid out.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true)]
    public float PlainAdvanceSum()
    {
        var sum = 0f;
        foreach (var c in _plain)
        {
            sum += _atlas.GetGlyph(c, 20).Advance;
        }

        return sum;
    }

    [Benchmark]
    public int Relayout()
    {
        _narrow = !_narrow;
        _layout.Width = _narrow ? Width - 1 : Width;
        return _layout.Glyphs.Count;
    }

    [Benchmark]
    public int Kept() => _layout.Glyphs.Count;

    [IterationSetup(Target = nameof(ColdAtlas))]
    public void NewAtlas() => _cold = new TextLayout(new GlyphAtlas(GlyphFont.System)) { Text = _markup, Width = Width };

    [Benchmark]
    public int ColdAtlas() => _cold.Glyphs.Count;
}
