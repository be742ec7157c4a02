using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.Rendering;
using StbImageWriteSharp;

namespace Lantern.Bench.Micro;

/// <summary>
/// A full-window screen capture saved as PNG through the capture service (read back from the GPU, turned
/// upright, encoded, written beside the file and moved into place, handed to the callback) in a 1280x720
/// window, beside encoding the same pixels with the PNG writer alone. The frame the capture rides on is
/// measured too, so that its share can be told apart. Needs a display (xvfb-run).
/// </summary>
[MicroGroup("capture", "a full-window capture to a PNG file through CaptureManager vs the PNG writer alone on the same pixels (needs a display)")]
[MemoryDiagnoser]
public class CaptureBenchmarks
{
    private string _dataDirectory = "";
    private string _path = "";
    private byte[] _topFirst = [];
    private int _delivered;
    private Action<Lantern.Engine.Texture2D> _callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.StartWindow("capture");
        _path = CaptureManager.CombinePath("bench");
        _callback = _ => _delivered++;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = new Rgba32(10, 20, 30);
        var texture = new Lantern.Engine.Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                texture.SetPixel(x, y, new Rgba32((byte)(x * 4), (byte)(y * 4), 128));
            }
        }

        for (var i = 0; i < 40; i++)
        {
            var sprite = new SceneObject("sprite " + i).AddComponent<SpriteRenderer>();
            sprite.Texture = texture;
            sprite.Transform.Position = new System.Numerics.Vector3(-600 + (i % 10 * 130), -300 + (i / 10 * 150), 0);
        }

        for (var i = 0; i < 3; i++)
        {
            GameEngine.RunFrame();
        }

        // The writer alone gets the very pixels a capture reads, top row first as it takes them.
        CaptureManager.Instance.CaptureScreenTex(null, frame => _topFirst = TopRowFirst(frame));
        GameEngine.RunFrame();
        if (_topFirst.Length != 1280 * 720 * 4)
        {
            throw new InvalidOperationException("The window was not captured: the benchmark would encode nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var saved = File.Exists(_path) ? Lantern.Engine.Texture2D.Decode(File.ReadAllBytes(_path)) : null;
        BenchEngine.Stop(_dataDirectory);
        if (_delivered > 0 && saved is not { Width: 1280, Height: 720 })
        {
            throw new InvalidOperationException("The captures did not leave a 1280x720 PNG: the benchmark measured work that did not happen.");
        }
    }

    [Benchmark(Baseline = true)]
    public int PngWriterAlone()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_topFirst, 1280, 720, ColorComponents.RedGreenBlueAlpha, stream);
        return (int)stream.Length;
    }

    [Benchmark]
    public void CaptureToPngFile()
    {
        var before = _delivered;
        CaptureManager.Instance.CaptureScreenTex(_path, _callback);
        GameEngine.RunFrame();
        if (_delivered != before + 1)
        {
            throw new InvalidOperationException("The capture did not complete within its frame.");
        }
    }

    [Benchmark]
    public void FrameWithoutCapture() => GameEngine.RunFrame();

    private static byte[] TopRowFirst(Lantern.Engine.Texture2D frame)
    {
        var bytes = new byte[frame.Width * frame.Height * 4];
        ImageCodec.FlipRows(frame.GetPixels(), MemoryMarshal.Cast<byte, Rgba32>(bytes.AsSpan()), frame.Width, frame.Height);
        return bytes;
    }
}
