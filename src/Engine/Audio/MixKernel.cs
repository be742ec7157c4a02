using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lantern.Engine;

/// <summary>The samples one voice reads: a clip's whole data, or the part of a stream a window holds.</summary>
internal readonly struct VoiceView
{
    public VoiceView(float[] data, int first, int count, int channels, int length, bool loop, float[]? head)
    {
        Data = data;
        First = first;
        Count = count;
        Channels = channels;
        Length = length;
        Loop = loop;
        Head = head;
    }

    public float[] Data { get; }

    /// <summary>The clip frame that <see cref="Data"/> starts with.</summary>
    public int First { get; }

    /// <summary>Frames held in <see cref="Data"/>.</summary>
    public int Count { get; }

    public int Channels { get; }

    /// <summary>Frames in the whole clip.</summary>
    public int Length { get; }

    public bool Loop { get; }

    /// <summary>The clip's first frames, for the taps of a stream's loop point; null when <see cref="Data"/> is the whole clip.</summary>
    public float[]? Head { get; }
}

/// <summary>The gain of a voice, moved to its target in a short linear ramp so that no change clicks.</summary>
internal struct GainRamp
{
    /// <summary>Output frames (5 ms) over which a gain change, a start or a stop is spread.</summary>
    public const int Frames = 240;

    public float Gain;
    public float Target;
    public float Step;
    public int Left;

    public void SetTarget(float target)
    {
        if (target == Target)
        {
            return;
        }

        Target = target;
        Left = Frames;
        Step = (target - Gain) / Frames;
    }

    /// <summary>Frames of the next run that share one step: the rest of the ramp, or all when it has ended.</summary>
    public readonly int RunLength(int frames) => Left > 0 ? Math.Min(frames, Left) : frames;

    public void Consume(int frames)
    {
        if (Left <= 0)
        {
            return;
        }

        Left -= frames;
        Gain = Left <= 0 ? Target : Gain + (Step * frames);
        if (Left <= 0)
        {
            Step = 0f;
        }
    }

    public readonly float CurrentStep => Left > 0 ? Step : 0f;
}

/// <summary>
/// Adds one voice to the stereo mix: four-point (Catmull-Rom) cubic resampling at any step, with a plain
/// multiply-add where the voice sits on whole frames at the output rate. Frames whose taps all lie in the
/// data go through tight loops; the few at the edges (a loop point, the clip's ends) fetch tap by tap.
/// </summary>
internal static class MixKernel
{
    private const double FixedOne = 4294967296.0;

    // Phases of the stereo weight table: 2^10 between two frames, and one more for a fraction that rounds up to 1.
    private const int PhaseBits = 10;

    private static readonly float[] MonoWeights = BuildWeights(1);

    private static readonly float[] StereoWeights = BuildWeights(2);

    /// <summary>Why a render stopped before its frames were all mixed.</summary>
    public enum Stop
    {
        None,
        Wrapped,
        Ended,
    }

    /// <summary>Mixes up to <paramref name="frames"/> output frames into <paramref name="mix"/> (stereo, interleaved) from <paramref name="position"/>.</summary>
    /// <returns>The frames mixed; fewer when the clip ended or (for a streamed view) wrapped round.</returns>
    public static int Render(in VoiceView view, ref double position, double step, Span<float> mix, int frames, ref GainRamp gain, out Stop stop)
    {
        stop = Stop.None;
        var done = 0;
        while (done < frames)
        {
            var run = gain.RunLength(frames - done);
            var local = position - view.First;
            var index = (int)local;
            if (local >= 1 && index + 2 < view.Count)
            {
                // Frames whose last tap, at local + k * step + 2, stays inside the data.
                var inside = (long)Math.Ceiling((view.Count - 2 - local) / step);
                run = (int)Math.Min(run, Math.Max(1, inside));
                var g = gain.Gain;
                var d = gain.CurrentStep;
                var target = mix.Slice(done * 2, run * 2);
                if (step == 1.0 && local == index)
                {
                    Copy(view, index, target, run, g, d);
                }
                else if (view.Channels == 1)
                {
                    CubicMono(view.Data, local, step, target, run, g, d);
                }
                else
                {
                    CubicStereo(view.Data, local, step, target, run, g, d);
                }

                position += run * step;
                gain.Consume(run);
                done += run;
            }
            else
            {
                EdgeFrame(view, position, mix.Slice(done * 2, 2), gain.Gain);
                gain.Consume(1);
                done++;
                position += step;
            }

            if (position >= view.Length)
            {
                if (!view.Loop)
                {
                    stop = Stop.Ended;
                    return done;
                }

                position %= view.Length;
                if (view.Head is not null)
                {
                    stop = Stop.Wrapped;
                    return done;
                }
            }
        }

        return done;
    }

    // The loops below run over taps the caller has checked to lie inside the data, so they index by
    // pointer without a bounds check per sample; this is the hot path of the mix.
    private static unsafe void Copy(in VoiceView view, int index, Span<float> mix, int frames, float g, float d)
    {
        fixed (float* data = view.Data)
        fixed (float* target = mix)
        {
            if (view.Channels == 1)
            {
                var source = data + index;
                for (var k = 0; k < frames; k++)
                {
                    var s = source[k] * g;
                    target[2 * k] += s;
                    target[(2 * k) + 1] += s;
                    g += d;
                }
            }
            else
            {
                var source = data + (2 * index);
                for (var k = 0; k < frames; k++)
                {
                    target[2 * k] += source[2 * k] * g;
                    target[(2 * k) + 1] += source[(2 * k) + 1] * g;
                    g += d;
                }
            }
        }
    }

    // The four weights of a frame come from the mono table (see the stereo loop below) and weigh its four taps as one vector.
    private static unsafe void CubicMono(float[] data, double local, double step, Span<float> mix, int frames, float g, float d)
    {
        fixed (float* source = data)
        fixed (float* target = mix)
        fixed (float* weights = MonoWeights)
        {
            // Fixed point, 32 bits of fraction: cheaper per frame than a double and exact enough over a run.
            var position = (long)(local * FixedOne);
            var increment = (long)(step * FixedOne);
            for (var k = 0; k < frames; k++)
            {
                var p = source + (int)(position >> 32);
                var s = Vector128.Sum(Vector128.Load(p - 1) * Vector128.Load(weights + (4 * Phase(position)))) * g;
                target[2 * k] += s;
                target[(2 * k) + 1] += s;
                g += d;
                position += increment;
            }
        }
    }

    // The Catmull-Rom weights come from a table of 1024 phases between two frames (the fraction rounded to
    // 1/2048 of a frame, far below the interpolation's own error), laid out for interleaved stereo: the eight
    // taps (L R at i-1, i, i+1, i+2) are weighed by (w0 w0 w1 w1 w2 w2 w3 w3) in two vectors. On x86 two output
    // frames are then summed and added to the mix as one vector.
    private static void CubicStereo(float[] data, double local, double step, Span<float> mix, int frames, float g, float d)
    {
        if (Sse.IsSupported)
        {
            CubicStereoPairs(data, local, step, mix, frames, g, d);
        }
        else
        {
            CubicStereoFrames(data, local, step, mix, frames, g, d);
        }
    }

    private static unsafe void CubicStereoPairs(float[] data, double local, double step, Span<float> mix, int frames, float g, float d)
    {
        fixed (float* source = data)
        fixed (float* target = mix)
        fixed (float* weights = StereoWeights)
        {
            var position = (long)(local * FixedOne);
            var increment = (long)(step * FixedOne);
            var gains = Vector128.Create(g, g, g + d, g + d);
            var gainStep = Vector128.Create(2f * d);
            var k = 0;
            for (; k + 1 < frames; k += 2)
            {
                var a = StereoTaps(source, weights, position);
                var b = StereoTaps(source, weights, position + increment);

                // (a0 a1 b0 b1) + (a2 a3 b2 b3): left and right of both frames.
                var sum = Sse.MoveLowToHigh(a, b) + Sse.MoveHighToLow(b, a);
                var at = target + (2 * k);
                Vector128.Store(Vector128.Load(at) + (sum * gains), at);
                gains += gainStep;
                position += 2 * increment;
            }

            if (k < frames)
            {
                var sum = HalvesAdded(StereoTaps(source, weights, position)) * gains.ToScalar();
                target[2 * k] += sum.ToScalar();
                target[(2 * k) + 1] += sum.GetElement(1);
            }
        }
    }

    /// <summary>The stereo resampling loop one output frame at a time, for processors without SSE.</summary>
    internal static unsafe void CubicStereoFrames(float[] data, double local, double step, Span<float> mix, int frames, float g, float d)
    {
        fixed (float* source = data)
        fixed (float* target = mix)
        fixed (float* weights = StereoWeights)
        {
            var position = (long)(local * FixedOne);
            var increment = (long)(step * FixedOne);
            for (var k = 0; k < frames; k++)
            {
                var sum = HalvesAdded(StereoTaps(source, weights, position)) * g;
                target[2 * k] += sum.ToScalar();
                target[(2 * k) + 1] += sum.GetElement(1);
                g += d;
                position += increment;
            }
        }
    }

    // (L R L R) to (L R . .): the two halves of a frame's weighed taps added.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> HalvesAdded(Vector128<float> taps) => taps + Vector128.Shuffle(taps, Vector128.Create(2, 3, 0, 1));

    // (L R L R): the weighed taps of the frame at a fixed-point position, before the halves are added.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector128<float> StereoTaps(float* source, float* weights, long position)
    {
        var p = source + (2 * (int)(position >> 32));
        var w = weights + (8 * Phase(position));
        return (Vector128.Load(p - 2) * Vector128.Load(w)) + (Vector128.Load(p + 2) * Vector128.Load(w + 4));
    }

    // The fraction of a fixed-point position, rounded to the nearest phase of the tables (up to 1 << PhaseBits).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Phase(long position) => (int)(((ulong)(uint)position + (1ul << (31 - PhaseBits))) >> (32 - PhaseBits));

    // (w0 w1 w2 w3) per phase, for one channel; (w0 w0 w1 w1 w2 w2 w3 w3), for two.
    private static float[] BuildWeights(int channels)
    {
        var table = new float[((1 << PhaseBits) + 1) * 4 * channels];
        for (var phase = 0; phase <= 1 << PhaseBits; phase++)
        {
            var t = (float)phase / (1 << PhaseBits);
            var t2 = t * t;
            var t3 = t2 * t;
            Span<float> w = [0.5f * (-t + (2f * t2) - t3), 0.5f * (2f - (5f * t2) + (3f * t3)), 0.5f * (t + (4f * t2) - (3f * t3)), 0.5f * (t3 - t2)];
            for (var j = 0; j < 4 * channels; j++)
            {
                table[(phase * 4 * channels) + j] = w[j / channels];
            }
        }

        return table;
    }

    private static void EdgeFrame(in VoiceView view, double position, Span<float> mix, float g)
    {
        var i = (int)Math.Floor(position);
        var t = (float)(position - i);
        for (var c = 0; c < view.Channels; c++)
        {
            var s = Cubic(Tap(view, i - 1, c), Tap(view, i, c), Tap(view, i + 1, c), Tap(view, i + 2, c), t) * g;
            if (view.Channels == 1)
            {
                mix[0] += s;
                mix[1] += s;
            }
            else
            {
                mix[c] += s;
            }
        }
    }

    // Past the ends a looping clip continues at its other end and a one-shot is silent.
    private static float Tap(in VoiceView view, int frame, int channel)
    {
        if (frame < 0 || frame >= view.Length)
        {
            if (!view.Loop)
            {
                return 0f;
            }

            frame = ((frame % view.Length) + view.Length) % view.Length;
        }

        var local = frame - view.First;
        if (local >= 0 && local < view.Count)
        {
            return view.Data[(local * view.Channels) + channel];
        }

        var head = view.Head;
        return head is not null && frame * view.Channels < head.Length ? head[(frame * view.Channels) + channel] : 0f;
    }

    private static float Cubic(float p0, float p1, float p2, float p3, float t) =>
        p1 + (0.5f * t * (p2 - p0 + (t * ((2f * p0) - (5f * p1) + (4f * p2) - p3 + (t * ((3f * (p1 - p2)) + p3 - p0))))));
}
