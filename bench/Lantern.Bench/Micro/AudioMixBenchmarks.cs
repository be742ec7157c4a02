using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// One engine frame (1/60 s, 800 output frames) with 32 looping stereo sources playing, beside a plain
/// multiply-add of the same voices into a stereo buffer without resampling, ramps or limiting. At 48 kHz
/// the mixer takes its whole-frame path; clips at 44.1 kHz go through the cubic resampler. Per second of
/// audio the mixer costs 60 times the frame's mean.
/// </summary>
[MicroGroup("audio-mix", "32 playing sources at 48 kHz stereo: one engine frame of mixing vs a plain multiply-add loop")]
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private const int Voices = 32;
    private const int FramesPerTick = AudioOutput.SampleRate / 60;

    private readonly ManualClock _clock = new();
    private readonly float[][] _data = new float[Voices][];
    private readonly int[] _positions = new int[Voices];
    private readonly float[] _mix = new float[FramesPerTick * 2];
    private string _dataDirectory = "";

    /// <summary>The clips' sample rate: 48000 mixes frame for frame, 44100 resamples.</summary>
    [Params(48000, 44100)]
    public int ClipRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "lantern-bench-audio-" + Guid.NewGuid().ToString("N"));
        GameEngine.Start(new EngineOptions { DataDirectory = _dataDirectory, Headless = true, LogToConsole = false, LogFileName = null, Clock = _clock });
        for (var v = 0; v < Voices; v++)
        {
            var frames = ClipRate * 2;
            var data = new float[frames * 2];
            for (var i = 0; i < frames; i++)
            {
                data[2 * i] = data[(2 * i) + 1] = 0.02f * MathF.Sin(i * (0.01f + (v * 0.001f)));
            }

            _data[v] = data;
            var clip = AudioClip.Create("voice" + v, frames, 2, ClipRate);
            clip.SetData(data, 0);
            var source = new SceneObject("voice" + v).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Volume = 0.5f;
            source.Play();
        }

        // Warm-up: the voices' first frames ramp in and the mixer reaches its steady state.
        for (var i = 0; i < 10; i++)
        {
            EngineFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true)]
    public float PlainMultiplyAdd()
    {
        Array.Clear(_mix);
        for (var v = 0; v < Voices; v++)
        {
            var data = _data[v];
            var at = _positions[v];
            for (var k = 0; k < FramesPerTick; k++)
            {
                _mix[2 * k] += data[2 * at] * 0.5f;
                _mix[(2 * k) + 1] += data[(2 * at) + 1] * 0.5f;
                if (++at * 2 == data.Length)
                {
                    at = 0;
                }
            }

            _positions[v] = at;
        }

        return _mix[0];
    }

    [Benchmark]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 60);
        GameEngine.RunFrame();
    }
}
