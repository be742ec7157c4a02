using System.Buffers.Binary;

namespace Lantern.Engine.Tests.Audio;

/// <summary>Generated sounds and a reader of the mixer's WAV output, for checking what was played.</summary>
internal static class AudioFixtures
{
    /// <summary>A sine (or, with <paramref name="phase"/> π/2, a cosine) of <paramref name="amplitude"/> in every channel.</summary>
    public static float[] Sine(double hz, double seconds, int frequency, int channels = 1, double amplitude = 0.8, double phase = 0)
    {
        var frames = (int)Math.Round(seconds * frequency);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var value = (float)(amplitude * Math.Sin(phase + (2 * Math.PI * hz * i / frequency)));
            for (var c = 0; c < channels; c++)
            {
                data[(i * channels) + c] = value;
            }
        }

        return data;
    }

    public static AudioClip Clip(string name, float[] interleaved, int channels, int frequency)
    {
        var clip = AudioClip.Create(name, interleaved.Length / channels, channels, frequency);
        clip.SetData(interleaved, 0);
        return clip;
    }

    /// <summary>One of the encoded fixtures: tone440.ogg (stereo) or tone440.mp3 (mono).</summary>
    public static byte[] Fixture(string name)
    {
        using var stream = typeof(AudioFixtures).Assembly.GetManifestResourceStream("audio/" + name)
            ?? throw new InvalidOperationException("No audio fixture " + name + ".");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The left channel of a 16-bit stereo 48 kHz WAV file the mixer wrote, after checking its header.</summary>
    public static float[] ReadMixedLeft(string path, out float[] right)
    {
        var file = File.ReadAllBytes(path);
        Assert.Equal("RIFF"u8.ToArray(), file[..4]);
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        var data = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40));
        Assert.Equal(file.Length - 44, data);
        var frames = data / 4;
        var left = new float[frames];
        right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (i * 4))) / 32767f;
            right[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(46 + (i * 4))) / 32767f;
        }

        return left;
    }

    /// <summary>The amplitude of the <paramref name="hz"/> component of the samples from <paramref name="from"/> to <paramref name="to"/> seconds (Goertzel; exact for whole cycles).</summary>
    public static double Amplitude(float[] samples, double hz, double from, double to, int rate = 48000)
    {
        var start = (int)(from * rate);
        var count = (int)((to - from) * rate);
        var w = 2 * Math.PI * hz / rate;
        double re = 0, im = 0;
        for (var i = 0; i < count; i++)
        {
            re += samples[start + i] * Math.Cos(w * i);
            im += samples[start + i] * Math.Sin(w * i);
        }

        return 2 * Math.Sqrt((re * re) + (im * im)) / count;
    }

    /// <summary>The largest step between neighbouring samples from <paramref name="from"/> to <paramref name="to"/> seconds: a click shows as a jump.</summary>
    public static double LargestStep(float[] samples, double from, double to)
    {
        var largest = 0.0;
        for (var i = (int)(from * 48000) + 1; i < (int)(to * 48000); i++)
        {
            largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        }

        return largest;
    }
}
