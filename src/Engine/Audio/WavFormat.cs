using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>
/// The RIFF/WAVE container: PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, also inside
/// WAVE_FORMAT_EXTENSIBLE. Every chunk length is checked against the bytes there are, so a damaged or
/// truncated file is an error and never a read past the end.
/// </summary>
internal static class WavFormat
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>True when the bytes start like a WAVE file.</summary>
    public static bool Sniff(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <exception cref="InvalidDataException">The file is not a WAVE file this reader knows, or its chunks do not fit.</exception>
    public static WavLayout Parse(byte[] bytes)
    {
        if (!Sniff(bytes))
        {
            throw new InvalidDataException("not a RIFF/WAVE file.");
        }

        WavLayout? format = null;
        var offset = 12;
        while (offset <= bytes.Length - 8)
        {
            var id = bytes.AsSpan(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4, 4));
            var body = offset + 8;
            var available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size > (uint)available)
                {
                    throw new InvalidDataException("the format chunk runs past the end of the file.");
                }

                format = ReadFormat(bytes.AsSpan(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk.");
                }

                if (size > (uint)available)
                {
                    throw new InvalidDataException("the file is truncated: its data chunk holds " + size + " bytes but only " + available + " are present.");
                }

                var frames = (int)size / format.Value.BlockAlign;
                return format.Value with { DataOffset = body, Frames = frames };
            }

            var next = (long)body + size + (size & 1);
            if (next > bytes.Length)
            {
                break;
            }

            offset = (int)next;
        }

        throw new InvalidDataException(format is null ? "the file has no format chunk." : "the file has no data chunk (it may be truncated).");
    }

    private static WavLayout ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException("the format chunk is too short.");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 26)
            {
                throw new InvalidDataException("the extensible format chunk is too short.");
            }

            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        var isFloat = tag switch
        {
            FormatPcm => false,
            FormatFloat => true,
            _ => throw new InvalidDataException("its sample format " + tag + " is not PCM or IEEE float."),
        };
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException("it has " + channels + " channels; mono and stereo are supported.");
        }

        if (rate is < 1000 or > 384000)
        {
            throw new InvalidDataException("its sample rate " + rate + " Hz is out of range.");
        }

        var valid = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!valid)
        {
            throw new InvalidDataException("it has " + bits + "-bit " + (isFloat ? "float" : "PCM") + " samples, which are not supported.");
        }

        if (blockAlign != channels * (bits / 8))
        {
            throw new InvalidDataException("its block size " + blockAlign + " does not match " + channels + " channels of " + bits + " bits.");
        }

        return new WavLayout(channels, rate, bits, isFloat, blockAlign, 0, 0);
    }
}

/// <summary>Where a WAVE file's samples are and how they are stored.</summary>
internal readonly record struct WavLayout(int Channels, int Frequency, int Bits, bool IsFloat, int BlockAlign, int DataOffset, int Frames);
