/*
 * Turns the sample data of an in-memory WAVE file into interleaved floats, on demand. The
 * constructor takes the layout from WavFormat.Parse; Read then slices the encoded bytes at the
 * current frame, has Convert translate them and advances the position. Seek only moves that
 * position, so it costs no decoding.
 */
using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>Converts the samples of a parsed WAVE file to floats in -1..1.</summary>
internal sealed class WavDecoder : IAudioDecoder
{
    private readonly byte[] _bytes;
    private readonly WavLayout _layout;
    /// <summary>
    /// Next frame to read; Read and Seek keep it within 0 to the layout's frame count.
    /// </summary>
    private long _frame;

    public WavDecoder(byte[] bytes)
    {
        _bytes = bytes;
        _layout = WavFormat.Parse(bytes);
    }

    public int Channels => _layout.Channels;

    public int Frequency => _layout.Frequency;

    public long TotalFrames => _layout.Frames;

    public int Read(Span<float> interleaved)
    {
        // Only whole frames are delivered: a stereo span of 7 floats takes at most 3 frames,
        // leaving the last float untouched.
        var frames = (int)Math.Min(interleaved.Length / _layout.Channels, _layout.Frames - _frame);
        if (frames <= 0)
        {
            return 0;
        }

        var count = frames * _layout.Channels;
        var bytesPerSample = _layout.Bits / 8;
        var source = _bytes.AsSpan(_layout.DataOffset + (int)(_frame * _layout.BlockAlign), count * bytesPerSample);
        Convert(source, interleaved[..count]);
        _frame += frames;
        return frames;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, _layout.Frames);

    public void Dispose()
    {
    }

    private void Convert(ReadOnlySpan<byte> source, Span<float> target)
    {
        switch (_layout.Bits, _layout.IsFloat)
        {
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992.
            case (8, false):
                for (var i = 0; i < target.Length; i++)
                {
                    target[i] = (source[i] - 128) / 128f;
                }

                break;
            case (16, false):
                for (var i = 0; i < target.Length; i++)
                {
                    target[i] = BinaryPrimitives.ReadInt16LittleEndian(source[(i * 2)..]) / 32768f;
                }

                break;
            case (24, false):
                for (var i = 0; i < target.Length; i++)
                {
                    var at = i * 3;
                    // Only the top byte is sign-extended, which carries the sign into the whole
                    // int: FF FF FF gives -1.
                    var value = source[at] | (source[at + 1] << 8) | ((sbyte)source[at + 2] << 16);
                    target[i] = value / 8388608f;
                }

                break;
            case (32, false):
                for (var i = 0; i < target.Length; i++)
                {
                    target[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(source[(i * 4)..]) / 2147483648.0);
                }

                break;
            case (32, true):
                for (var i = 0; i < target.Length; i++)
                {
                    target[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(source[(i * 4)..]));
                }

                break;
            // Reads 8 bytes per sample, so it relies on Bits being 64. A double beyond float's
            // range casts to infinity, which Finite turns into 0.
            default:
                for (var i = 0; i < target.Length; i++)
                {
                    target[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(source[(i * 8)..]));
                }

                break;
        }
    }

    // A NaN or infinity in a float file would poison the whole mix.
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
