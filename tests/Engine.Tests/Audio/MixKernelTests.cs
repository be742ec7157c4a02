namespace Lantern.Engine.Tests.Audio;

/// <summary>The resampling loop against Catmull-Rom worked out exactly, frame by frame, through a gain ramp.</summary>
public sealed class MixKernelTests
{
    // 44.1 to 48 kHz, a step whose fractions creep up to just below a whole frame, a slowed and a sped-up voice.
    // Mono and stereo each.
    [Theory]
    [InlineData(44100.0 / 48000.0, 2)]
    [InlineData(1.0 - (1.0 / 8192), 2)]
    [InlineData(0.37, 2)]
    [InlineData(1.61, 2)]
    [InlineData(44100.0 / 48000.0, 1)]
    [InlineData(1.0 - (1.0 / 8192), 1)]
    public void Resampling_IsCatmullRomWithinTheTablesRounding(double step, int channels)
    {
        const int Frames = 1000;
        var random = new Random(7);
        var data = new float[4000 * channels];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (float)((random.NextDouble() * 2) - 1);
        }

        var view = new VoiceView(data, 0, 4000, channels, 4000, loop: false, head: null);
        var mix = new float[Frames * 2];
        var position = 1.25;
        var gain = default(GainRamp);
        gain.SetTarget(1f);

        var done = MixKernel.Render(view, ref position, step, mix, Frames, ref gain, out var stop);

        Assert.Equal((Frames, MixKernel.Stop.None), (done, stop));
        for (var k = 0; k < Frames; k++)
        {
            var at = 1.25 + (k * step);
            var g = Math.Min(1.0, (double)k / GainRamp.Frames);
            for (var c = 0; c < 2; c++)
            {
                var expected = CatmullRom(data, at, channels == 1 ? 0 : c, channels) * g;
                // Rounding the fraction to 1/2048 of a frame moves a full-scale random signal by at most ~2e-3.
                Assert.True(Math.Abs(expected - mix[(2 * k) + c]) < 2.5e-3, "Frame " + k + " channel " + c + ": " + mix[(2 * k) + c] + ", not " + expected + ".");
            }
        }
    }

    // The loop for processors without SSE, which the mix on this machine may not take.
    [Fact]
    public void StereoResampling_OneFrameAtATime_MatchesCatmullRom()
    {
        var random = new Random(3);
        var data = new float[600 * 2];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (float)((random.NextDouble() * 2) - 1);
        }

        const double Step = 44100.0 / 48000.0;
        var mix = new float[500 * 2];
        MixKernel.CubicStereoFrames(data, 1.5, Step, mix, 500, 0.5f, 0.001f);

        for (var k = 0; k < 500; k++)
        {
            for (var c = 0; c < 2; c++)
            {
                var expected = CatmullRom(data, 1.5 + (k * Step), c, 2) * (0.5 + (0.001 * k));
                Assert.True(Math.Abs(expected - mix[(2 * k) + c]) < 2.5e-3, "Frame " + k + " channel " + c + ": " + mix[(2 * k) + c] + ", not " + expected + ".");
            }
        }
    }

    private static double CatmullRom(float[] data, double at, int channel, int channels)
    {
        var i = (int)Math.Floor(at);
        var t = at - i;
        double P(int frame) => data[(frame * channels) + channel];
        var (p0, p1, p2, p3) = (P(i - 1), P(i), P(i + 1), P(i + 2));
        return p1 + (0.5 * t * (p2 - p0 + (t * ((2 * p0) - (5 * p1) + (4 * p2) - p3 + (t * ((3 * (p1 - p2)) + p3 - p0))))));
    }
}
