namespace Lantern.Engine;

/// <summary>Picks the decoder for an encoded clip by its first bytes, never by a file name.</summary>
internal static class AudioDecoding
{
    /// <exception cref="InvalidDataException">The bytes are no audio format the engine reads, or are damaged.</exception>
    public static IAudioDecoder Open(byte[] bytes)
    {
        if (WavFormat.Sniff(bytes))
        {
            return new WavDecoder(bytes);
        }

        if (bytes.AsSpan().StartsWith("OggS"u8))
        {
            return new VorbisDecoder(bytes);
        }

        if (LooksLikeMpeg(bytes))
        {
            return new Mp3Decoder(bytes);
        }

        throw new InvalidDataException("it is not a WAV, Ogg Vorbis or MP3 file.");
    }

    /// <summary>The faults a third-party decoder raises on bad input, as opposed to the runtime's own failures.</summary>
    public static bool IsDecodeFault(Exception e) =>
        e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException
            or NullReferenceException or FormatException or NotSupportedException or OverflowException or DivideByZeroException;

    // An ID3v2 tag, or an MPEG audio frame header: 11 sync bits, a version other than reserved, a layer, and a
    // bit rate and sample rate index that are not the invalid ones.
    private static bool LooksLikeMpeg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("ID3"u8))
        {
            return true;
        }

        if (bytes.Length < 4 || bytes[0] != 0xFF || (bytes[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (bytes[1] >> 3) & 3;
        var layer = (bytes[1] >> 1) & 3;
        var bitrate = bytes[2] >> 4;
        var rate = (bytes[2] >> 2) & 3;
        return version != 1 && layer != 0 && bitrate != 15 && rate != 3;
    }
}
