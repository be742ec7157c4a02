using System.Buffers.Binary;
using NLayer;

namespace Lantern.Engine;

/// <summary>
/// Decodes a whole MPEG-1 stream in parts on several threads, each part with an NLayer frame decoder of its own.
/// A part starts decoding a few frames before its first one: layer III frames take up to 511 bytes of their main
/// data from the frames before (the bit reservoir), and each granule overlaps the one before it, so once the
/// reservoir holds the earlier frames' bytes the decoder's output is the same as in one pass. Those pre-roll
/// samples are dropped. Only plain streams are split (an ID3v2 tag, an optional VBR header frame, frames of one
/// layer, rate and channel count back to back with no CRC or free format, then nothing or an ID3v1 tag); for
/// anything else, and whenever a part decodes a frame irregularly, the caller decodes in one pass.
/// </summary>
internal static class Mp3Parts
{
    /// <summary>At most this many parts, however many processors there are.</summary>
    internal const int MaxParts = 8;

    /// <summary>A part holds at least this many frames (about 1.5 s at 44.1 kHz), or the pre-roll would cost too much.</summary>
    internal const int MinFramesPerPart = 64;

    // The reservoir reaches back at most 511 bytes; the pre-roll frames before the one ahead of the part hold more.
    private const int ReservoirBytes = 512;

    private static readonly int[,] LayerBitRates =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
    };

    private static readonly int[] SampleRates = [44100, 48000, 32000];

    /// <summary>The most parts this machine decodes a clip in.</summary>
    public static int MachineParts => Math.Min(Environment.ProcessorCount, MaxParts);

    /// <summary>
    /// Decodes the stream into <paramref name="data"/> (interleaved, <paramref name="channels"/> channels,
    /// <paramref name="totalFrames"/> sample frames) in up to <paramref name="maxParts"/> parts of at least
    /// <paramref name="minFramesPerPart"/> MPEG frames. Returns false, with <paramref name="data"/> all zeros, when
    /// the stream is too short or not one this splits, or a part met a frame it could not decode as one pass would;
    /// the caller then decodes it in one pass.
    /// </summary>
    public static bool TryDecode(byte[] bytes, int channels, long totalFrames, float[] data, int maxParts, int minFramesPerPart = MinFramesPerPart)
    {
        if (maxParts < 2 || totalFrames / 1152 < 2L * minFramesPerPart || data.Length != totalFrames * channels)
        {
            return false;
        }

        var index = Index(bytes, channels);
        if (index is null || (long)index.Count * index.SamplesPerFrame != totalFrames)
        {
            return false;
        }

        var parts = Math.Min(maxParts, index.Count / Math.Max(1, minFramesPerPart));
        if (parts < 2)
        {
            return false;
        }

        var failed = 0;
        Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = parts }, part =>
        {
            var first = (int)((long)index.Count * part / parts);
            var end = (int)((long)index.Count * (part + 1) / parts);
            if (!DecodeRange(bytes, index, first, end, data, channels))
            {
                Interlocked.Exchange(ref failed, 1);
            }
        });
        if (failed != 0)
        {
            Array.Clear(data);
        }

        return failed == 0;
    }

    /// <summary>The first frame to decode so that frame <paramref name="first"/> comes out as in one pass.</summary>
    internal static int PreRollStart(FrameIndex index, int first)
    {
        if (first <= 2)
        {
            return 0;
        }

        // Frames start .. first-2 must fill the reservoir for frame first-1, whose second granule overlaps frame first.
        var start = first - 2;
        var held = index.MainDataBytes(start);
        while (start > 0 && (held < ReservoirBytes || first - start < 3))
        {
            start--;
            held += index.MainDataBytes(start);
        }

        return start;
    }

    private static bool DecodeRange(byte[] bytes, FrameIndex index, int first, int end, float[] data, int channels)
    {
        var decoder = new MpegFrameDecoder();
        var frame = new Frame(bytes);
        var samples = new float[index.SamplesPerFrame * 2];
        var perFrame = index.SamplesPerFrame * channels;
        try
        {
            for (var i = PreRollStart(index, first); i < end; i++)
            {
                frame.Set(index.Offset(i), index.Length(i));
                var count = decoder.DecodeFrame(frame, samples.AsSpan());
                if (i < first)
                {
                    continue;
                }

                // A frame that gives no samples or the wrong number would move everything after it in one pass.
                if (count != perFrame)
                {
                    return false;
                }

                var at = (long)i * perFrame;
                var room = (int)Math.Min(perFrame, data.Length - at);
                if (room <= 0)
                {
                    return true;
                }

                samples.AsSpan(0, room).CopyTo(data.AsSpan((int)at));
            }
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            // One pass skips or stops at a bad frame; it decodes again and reports it.
            return false;
        }

        return true;
    }

    /// <summary>The frames of a plain MPEG-1 stream, or null for anything else.</summary>
    internal static FrameIndex? Index(byte[] bytes, int channels)
    {
        var at = 0;
        if (bytes.AsSpan().StartsWith("ID3"u8))
        {
            if (bytes.Length < 10)
            {
                return null;
            }

            var size = ((bytes[6] & 0x7F) << 21) | ((bytes[7] & 0x7F) << 14) | ((bytes[8] & 0x7F) << 7) | (bytes[9] & 0x7F);
            at = 10 + size + ((bytes[5] & 0x10) != 0 ? 10 : 0);
        }

        var offsets = new List<int>(bytes.Length / 400 + 16);
        var lengths = new List<int>(offsets.Capacity);
        var firstHeader = 0;
        while (at + 4 <= bytes.Length)
        {
            var header = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var length = FrameLength(header);
            if (length <= 0)
            {
                break;
            }

            if (offsets.Count == 0 && firstHeader == 0)
            {
                firstHeader = header;
                if (ChannelsOf(header) != channels)
                {
                    return null;
                }

                // An Xing, Info or VBRI frame describes the stream and holds no audio.
                if (IsVbrHeader(bytes, at))
                {
                    at += length;
                    continue;
                }
            }
            else if (!SameStream(header, firstHeader))
            {
                return null;
            }

            offsets.Add(at);
            lengths.Add(length);
            at += length;
        }

        // After the frames: nothing, a last frame cut short, or an ID3v1 tag.
        var rest = bytes.Length - at;
        if (offsets.Count == 0 || (rest > 0 && !(rest == 128 && bytes.AsSpan(at).StartsWith("TAG"u8))))
        {
            return null;
        }

        return new FrameIndex([.. offsets], [.. lengths], SamplesPerFrame(firstHeader), SideInfoBytes(firstHeader));
    }

    /// <summary>The byte length of a frame with this header, or 0 for one this class does not split: not MPEG-1, CRC, free format, reserved values.</summary>
    private static int FrameLength(int header)
    {
        var version = (header >> 19) & 3;
        var layer = (header >> 17) & 3;
        var bitRateIndex = (header >> 12) & 0xF;
        var rateIndex = (header >> 10) & 3;
        var mode = (header >> 4) & 0xF;
        var protectedByCrc = (header & 0x10000) == 0;
        if ((header & unchecked((int)0xFFE00000)) != unchecked((int)0xFFE00000) || version != 3 || layer == 0 || bitRateIndex is 0 or 15 || rateIndex == 3 || protectedByCrc
            || mode is 1 or 2 or 3 or 9 or 10 or 11 or 13 or 14 or 15)
        {
            return 0;
        }

        var layerNumber = 4 - layer;
        var bitRate = LayerBitRates[layerNumber - 1, bitRateIndex] * 1000;
        var rate = SampleRates[rateIndex];
        var padding = (header >> 9) & 1;
        if (layerNumber == 2 && ((bitRate is 32000 or 48000 or 56000 or 80000 && ChannelsOf(header) != 1) || (bitRate is 224000 or 256000 or 320000 or 384000 && ChannelsOf(header) == 1)))
        {
            return 0;
        }

        return layerNumber == 1 ? ((12 * bitRate / rate) + padding) * 4 : (144 * bitRate / rate) + padding;
    }

    // Version, layer, sample rate and mono or not stay; bit rate, padding and the stereo coding may change.
    private static bool SameStream(int header, int first) =>
        ((header ^ first) & 0x001E0C00) == 0 && (ChannelsOf(header) == ChannelsOf(first));

    private static int ChannelsOf(int header) => ((header >> 6) & 3) == 3 ? 1 : 2;

    private static int SamplesPerFrame(int header) => ((header >> 17) & 3) == 3 ? 384 : 1152;

    // The layer III side information after the header: 32 bytes for stereo, 17 for mono (MPEG-1).
    private static int SideInfoBytes(int header) => ((header >> 17) & 3) != 1 ? 0 : ChannelsOf(header) == 1 ? 17 : 32;

    // NLayer looks for the tag after the layer III side information whatever the layer.
    private static bool IsVbrHeader(byte[] bytes, int at)
    {
        var tag = at + (ChannelsOf(BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at))) == 1 ? 21 : 36);
        var span = bytes.AsSpan();
        return (tag + 4 <= bytes.Length && (span[tag..].StartsWith("Xing"u8) || span[tag..].StartsWith("Info"u8)))
            || (at + 40 <= bytes.Length && span[(at + 36)..].StartsWith("VBRI"u8));
    }

    /// <summary>Where each frame of a stream starts and how long it is.</summary>
    internal sealed class FrameIndex(int[] offsets, int[] lengths, int samplesPerFrame, int sideInfoBytes)
    {
        public int Count => offsets.Length;

        public int SamplesPerFrame => samplesPerFrame;

        public int Offset(int frame) => offsets[frame];

        public int Length(int frame) => lengths[frame];

        /// <summary>The bytes a frame adds to the layer III reservoir.</summary>
        public int MainDataBytes(int frame) => lengths[frame] - 4 - sideInfoBytes;
    }

    /// <summary>One frame of the stream as NLayer's decoder reads it: the header's fields and its bits after the header.</summary>
    private sealed class Frame(byte[] bytes) : IMpegFrame
    {
        private int _offset;
        private int _length;
        private int _header;
        private int _readOffset;
        private int _bitsHeld;
        private ulong _bits;

        public int SampleRate => SampleRates[SampleRateIndex];

        public int SampleRateIndex => (_header >> 10) & 3;

        public int FrameLength => _length;

        public int BitRate => LayerBitRates[(int)Layer - 1, BitRateIndex] * 1000;

        public MpegVersion Version => MpegVersion.Version1;

        public MpegLayer Layer => (MpegLayer)(4 - ((_header >> 17) & 3));

        public MpegChannelMode ChannelMode => (MpegChannelMode)((_header >> 6) & 3);

        public int ChannelModeExtension => (_header >> 4) & 3;

        public int SampleCount => Layer == MpegLayer.LayerI ? 384 : 1152;

        public int BitRateIndex => (_header >> 12) & 0xF;

        public bool IsCopyrighted => (_header & 8) != 0;

        public bool HasCrc => false;

        public bool IsCorrupted => false;

        public void Set(int offset, int length)
        {
            _offset = offset;
            _length = length;
            _header = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            Reset();
        }

        public void Reset()
        {
            _readOffset = 4;
            _bits = 0;
            _bitsHeld = 0;
        }

        // As NLayer reads its own frames: a frame cut short by the end of the file reads as zeros, and reading
        // past the frame's length is the end of the stream.
        public int ReadBits(int bitCount)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(bitCount, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bitCount, 32);
            while (_bitsHeld < bitCount)
            {
                if (_readOffset >= _length)
                {
                    throw new EndOfStreamException();
                }

                var at = _offset + _readOffset++;
                _bits = (_bits << 8) | (at < bytes.Length ? bytes[at] : 0u);
                _bitsHeld += 8;
            }

            _bitsHeld -= bitCount;
            return (int)((_bits >> _bitsHeld) & ((1UL << bitCount) - 1));
        }
    }
}
