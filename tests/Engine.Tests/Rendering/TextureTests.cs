/*
 * Tests textures as plain pixel stores: encoding and decoding, block writes, bounds checks,
 * copying and destruction. Most tests fill a small texture, perform one operation and compare the
 * pixels. Failure cases expect a specific exception type, and a failed load must also leave the
 * old contents in place. Only destruction needs the host to step a frame.
 */
using Lantern.Engine.Tests.Resources;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EncodeToPng_ThenDecode_GivesTheSamePixelsInTheSamePlaces()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, Rgba32.Red);
        // Opposite corners with different colours reveal a flipped or mirrored image, and the
        // alpha of 40 reveals lost transparency.
        texture.SetPixel(2, 1, new Rgba32(10, 20, 30, 40));

        var copy = Texture2D.Decode(texture.EncodeToPng());

        Assert.Equal((3, 2), (copy.Width, copy.Height));
        Assert.Equal(texture.GetPixels(), copy.GetPixels());
    }

    [Fact]
    public void SetPixels_Block_ChangesOnlyThatBlock()
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(Rgba32.Black);

        texture.SetPixels(1, 2, 2, 1, [Rgba32.Red, Rgba32.Green]);

        Assert.Equal([Rgba32.Red, Rgba32.Green], texture.GetPixels(1, 2, 2, 1));
        // The block is two pixels wide and one high, so 16 - 2 = 14 pixels must still be black.
        Assert.Equal(14, texture.GetPixels().Count(p => p == Rgba32.Black));
    }

    /// <summary>
    /// On a 4x3 texture x runs from 0 to 3 and y from 0 to 2, so each row is one step outside on
    /// one side.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(4, 0)]
    [InlineData(0, 3)]
    public void GetPixel_OutsideTheTexture_Throws(int x, int y)
    {
        var texture = new Texture2D(4, 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(x, y));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, Rgba32.Red));
    }

    [Fact]
    public void SetPixels_WrongCountOrBlockOutside_Throws()
    {
        var texture = new Texture2D(2, 2);

        // Four pixels are needed and three are given. In the next call the count is right, but a
        // 2x2 block at (1, 1) would reach past the edge.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Rgba32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(1, 1, 2, 2, new Rgba32[4]));
    }

    [Fact]
    public void Decode_BytesThatAreNoImage_ThrowsInvalidData()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode([1, 2, 3, 4]));
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode([]));
    }

    [Theory]
    [InlineData("jpg", 4)]
    [InlineData("jpg", 7)]
    [InlineData("jpg", 30)]
    [InlineData("png", 20)]
    [InlineData("png", 100)]
    public void Decode_TruncatedImage_ThrowsInvalidDataInsteadOfHanging(string format, int length)
    {
        var rgba = ResourceFixture.Solid(32, 32, 1, 2, 3);
        var image = format == "png" ? ResourceFixture.Png(rgba, 32, 32) : ResourceFixture.Jpeg(rgba, 32, 32);

        // A decoder that loops forever fails this test with a time-out instead of stalling the run.
        Exception? error = null;
        // An exception on another thread would not reach the test, so it is recorded there and
        // checked after Join. IsBackground lets the process exit even if the decoder never
        // returns.
        var decoder = new Thread(() => error = Record.Exception(() => Texture2D.Decode(image[..length]))) { IsBackground = true };
        decoder.Start();

        Assert.True(decoder.Join(TimeSpan.FromSeconds(10)), "decoding a truncated image should end");
        // IsType demands this exact type, and it also fails on null, that is, when the truncated
        // image decodes without an error.
        Assert.IsType<InvalidDataException>(error);
    }

    [Fact]
    public void LoadImage_CorruptBytes_LeavesTheTextureUnchanged()
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(Rgba32.Green);

        Assert.Throws<InvalidDataException>(() => texture.LoadImage([9, 9, 9]));

        // Size and pixels are both checked, since a load that resized before decoding would
        // already have lost the old image.
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels(), p => Assert.Equal(Rgba32.Green, p));
    }

    [Fact]
    public void Instantiate_Texture_CopiesPixelsIndependently()
    {
        var original = new Texture2D(2, 1);
        original.Fill(Rgba32.Blue);

        // The copy must own its pixels and have its own instance id, so painting it red leaves the
        // original blue.
        var copy = EngineObject.Instantiate(original);
        copy.SetPixel(0, 0, Rgba32.Red);

        Assert.Equal(Rgba32.Blue, original.GetPixel(0, 0));
        Assert.Equal(Rgba32.Red, copy.GetPixel(0, 0));
        Assert.NotEqual(original.InstanceId, copy.InstanceId);
    }

    [Fact]
    public void Destroy_Texture_IsGoneAtEndOfFrameAndRefusesPixelAccess()
    {
        var texture = new Texture2D(1, 1);

        EngineObject.Destroy(texture);
        // Destroy only marks the texture. The step reaches the end of the frame, where it stops
        // being alive and pixel access starts to throw.
        _host.Step();

        Assert.False(texture.IsAlive);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }
}
