/*
 * Measures cropping a mostly transparent 512 x 512 image to its visible rectangle, once through
 * the library call on a texture and once through a hand-written scan of an array. Setup fills one
 * pixel array with a single opaque block and sets the same array on the texture, so both
 * benchmarks start from the same picture. Cleanup runs both once more and compares the results
 * with the block's constants, so a trim of the wrong size ends the run with an exception.
 */
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// Trimming the transparent border of a 512 x 512 texture with one visible 100 x 60 block, beside a plain
/// loop over a pixel array that finds the same rectangle and copies it: the gap is the texture copies and
/// the new texture the helper makes.
/// </summary>
[MicroGroup("texture-helpers", "trimming a 512x512 texture's transparent border: Texture2DExtension.ClipBlank vs a plain scan and copy")]
[MemoryDiagnoser]
public class TextureHelperBenchmarks
{
    private const int Size = 512;
    private const int BlockX = 200;
    private const int BlockY = 150;
    private const int BlockWidth = 100;
    private const int BlockHeight = 60;

    private readonly Rgba32[] _pixels = new Rgba32[Size * Size];
    private Texture2D _texture = null!;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("texture-helpers");
        for (var y = BlockY; y < BlockY + BlockHeight; y++)
        {
            // Pixels lie row by row, so the block's first row starts at 150 * 512 + 200 = 77000.
            Array.Fill(_pixels, new Rgba32(200, 30, 30, 255), (y * Size) + BlockX, BlockWidth);
        }

        _texture = new Texture2D(Size, Size);
        _texture.SetPixels(_pixels);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var clipped = Texture2DExtension.ClipBlank(_texture);
        var plain = PlainScan();
        // The engine is stopped before the check, so a failed check still leaves it shut down.
        BenchEngine.Stop(_dataDirectory);

        if (clipped is null || clipped.Width != BlockWidth || clipped.Height != BlockHeight || plain.Length != BlockWidth * BlockHeight)
        {
            throw new InvalidOperationException("Trimming did not find the " + BlockWidth + "x" + BlockHeight + " block.");
        }
    }

    [Benchmark(Baseline = true)]
    public Rgba32[] PlainScan()
    {
        // The edges start inverted, so the first visible pixel sets all four; for this block they
        // end at 200, 299, 150 and 209.
        int left = Size, right = -1, bottom = Size, top = -1;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                if (_pixels[(y * Size) + x].A > 0)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    bottom = Math.Min(bottom, y);
                    top = Math.Max(top, y);
                }
            }
        }

        // Both edges are inclusive, hence the + 1: 299 - 200 + 1 = 100.
        var width = right - left + 1;
        var height = top - bottom + 1;
        var block = new Rgba32[width * height];
        for (var row = 0; row < height; row++)
        {
            _pixels.AsSpan(((bottom + row) * Size) + left, width).CopyTo(block.AsSpan(row * width, width));
        }

        return block;
    }

    [Benchmark]
    public Texture2D? ClipBlank() => Texture2DExtension.ClipBlank(_texture);
}
