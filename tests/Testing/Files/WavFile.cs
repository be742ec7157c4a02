/*
 * Builds whole WAVE files in memory: a 44-byte header, then the samples, all little-endian. Write
 * sizes the array from the sample count, fills the header and converts each sample to the chosen
 * format. Square makes its samples and hands them to Write at the default 16 bits.
 */
using System.Buffers.Binary;

namespace Lantern.Testing.Files;

/// <summary>WAVE files written from samples, for tests that need sounds.</summary>
public static class WavFile
{
    /// <summary>A WAVE file of the samples as PCM of <paramref name="bits"/> bits, or as 32-bit float when <paramref name="bits"/> is 0.</summary>
    public static byte[] Write(float[] interleaved, int channels, int frequency, int bits = 16)
    {
        var bytesPerSample = bits == 0 ? 4 : bits / 8;
        var data = interleaved.Length * bytesPerSample;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        // Format tag 3 means IEEE float, 1 means integer PCM.
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), (short)(bits == 0 ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), frequency);
        // Bytes per second: 48000 Hz stereo at 16 bits gives 48000 * 2 * 2 = 192000.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), frequency * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), (short)(bits == 0 ? 32 : bits));
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        var body = file.AsSpan(44);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Without the clamp, a sample beyond full scale would not fit the integer formats.
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            switch (bits)
            {
                case 0:
                    BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], v);
                    break;
                case 8:
                    // 8-bit WAVE samples are unsigned around 128: -1 becomes 1, 0 becomes 128, 1
                    // becomes 255.
                    body[i] = (byte)Math.Round(128 + (v * 127));
                    break;
                case 16:
                    BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Round(v * 32767));
                    break;
                case 24:
                    var s24 = (int)Math.Round(v * 8388607);
                    // Low byte first; -1 gives -8388607, stored as 01 00 80.
                    body[i * 3] = (byte)s24;
                    body[(i * 3) + 1] = (byte)(s24 >> 8);
                    body[(i * 3) + 2] = (byte)(s24 >> 16);
                    break;
                default:
                    // The double constant matters: as a float it would round up to 2147483648, too
                    // large for an int.
                    BinaryPrimitives.WriteInt32LittleEndian(body[(i * 4)..], (int)Math.Round(v * 2147483647.0));
                    break;
            }
        }

        return file;
    }

    /// <summary>A mono 16-bit WAVE file of a quiet square wave, 20 frames a half period.</summary>
    public static byte[] Square(int frequency, int frames)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            // Frames 0 to 19 are high and 20 to 39 low, so a period is 40 frames: 200 Hz at a
            // sample rate of 8000.
            samples[i] = i / 20 % 2 == 0 ? 0.1f : -0.1f;
        }

        return Write(samples, 1, frequency);
    }
}
