namespace Lantern.Engine.Tests.Audio;

/// <summary>Decoding an MPEG stream in parts on several threads gives exactly the samples of one pass from the start.</summary>
public sealed class Mp3PartsTests
{
    // noise32k: stereo 44.1 kHz, 32 kbit/s CBR with an Info frame, so frames reach several frames back into the
    // bit reservoir. vbr-mono48k: mono 48 kHz VBR with a Xing frame. layer2: mono MPEG-1 layer II, no reservoir.
    [Theory]
    [InlineData("noise32k.mp3", 2)]
    [InlineData("noise32k.mp3", 3)]
    [InlineData("noise32k.mp3", 8)]
    [InlineData("vbr-mono48k.mp3", 5)]
    [InlineData("layer2.mp2", 4)]
    public void InParts_GivesTheSamplesOfOnePass(string file, int parts)
    {
        var bytes = AudioFixtures.Fixture(file);
        var expected = OnePass(bytes, out var channels);

        using var decoder = new Mp3Decoder(bytes);
        var data = new float[decoder.TotalFrames * channels];
        Assert.True(decoder.TryReadAllInParts(data, parts, minFramesPerPart: 8));

        AssertSameBits(expected, data);
    }

    [Fact]
    public void PreRoll_FillsTheReservoirBeforeThePart()
    {
        var index = Mp3Parts.Index(AudioFixtures.Fixture("noise32k.mp3"), 2)!;

        Assert.Equal(0, Mp3Parts.PreRollStart(index, 2));
        var start = Mp3Parts.PreRollStart(index, 100);
        var held = Enumerable.Range(start, 100 - 1 - start).Sum(index.MainDataBytes);
        Assert.InRange(100 - start, 3, 20);
        Assert.True(held >= 512, "The pre-roll frames hold " + held + " bytes of main data.");
    }

    [Fact]
    public void DecodedClip_IsTheOnePassDecode()
    {
        var bytes = AudioFixtures.Fixture("noise32k.mp3");
        var expected = OnePass(bytes, out var channels);

        var clip = AudioClip.Decode("noise", bytes);

        var data = new float[clip.Samples * channels];
        clip.GetData(data, 0);
        AssertSameBits(expected, data);
    }

    // A broken frame header, junk between frames, or a stream cut short are left to one pass, which skips or stops
    // where a pass from the start does; a flipped byte inside the audio data decodes the same way in parts.
    [Theory]
    [InlineData("header", false)]
    [InlineData("junk", false)]
    [InlineData("audio data", true)]
    [InlineData("cut short", false)]
    public void DamagedStream_DecodesAsOnePassOrFallsBack(string damage, bool splits)
    {
        var bytes = AudioFixtures.Fixture("noise32k.mp3");
        var index = Mp3Parts.Index(bytes, 2)!;
        var middle = index.Offset(index.Count / 2);
        bytes = damage switch
        {
            "header" => Flip(bytes, middle + 1),
            "junk" => [.. bytes[..middle], 0x12, 0x34, 0x56, .. bytes[middle..]],
            "audio data" => Flip(bytes, middle + 60),
            _ => bytes[..(middle + 50)],
        };
        var expected = OnePass(bytes, out var channels);

        using var decoder = new Mp3Decoder(bytes);
        var data = new float[decoder.TotalFrames * channels];
        var split = decoder.TryReadAllInParts(data, 4, minFramesPerPart: 8);

        Assert.Equal(splits, split);
        if (split)
        {
            AssertSameBits(expected, data);
        }
        else
        {
            Assert.All(data, s => Assert.Equal(0f, s));
        }

        var clip = AudioClip.Decode("damaged", bytes);
        var decoded = new float[clip.Samples * channels];
        clip.GetData(decoded, 0);
        AssertSameBits(expected, decoded);
    }

    [Fact]
    public void ShortClip_IsNotSplit()
    {
        using var decoder = new Mp3Decoder(AudioFixtures.Fixture("tone440.mp3"));
        var data = new float[decoder.TotalFrames];

        Assert.False(decoder.TryReadAllInParts(data, 8));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }

    private static float[] OnePass(byte[] bytes, out int channels)
    {
        using var decoder = new Mp3Decoder(bytes);
        channels = decoder.Channels;
        var data = new float[decoder.TotalFrames * channels];
        var filled = 0;
        while (filled < decoder.TotalFrames)
        {
            var read = decoder.Read(data.AsSpan(filled * channels));
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        Assert.True(filled > decoder.TotalFrames / 3, "One pass decoded " + filled + " of " + decoder.TotalFrames + " frames.");
        return data;
    }

    private static void AssertSameBits(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(expected[i]) != BitConverter.SingleToInt32Bits(actual[i]))
            {
                Assert.Fail("Sample " + i + " differs: " + expected[i] + " in one pass, " + actual[i] + " in parts.");
            }
        }
    }
}
