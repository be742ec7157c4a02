/*
 * Checks interpolation for the value types tweened here: double, int, vectors, colour and text.
 * Numbers are compared after one linear frame, and text is followed through the sequence of
 * strings passed to its setter, with the composing step also tested directly.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class ValueTests
{
    [Fact]
    public void EachValueType_Interpolates()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var d = 0.0;
        var i = 0;
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var c = new Rgba32(0, 0, 0, 0);
        Tweens.To(() => d, x => d = x, 2.0, 1f).SetEase(Ease.Linear);
        Tweens.To(() => i, x => i = x, 10, 1f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vector2(4f, -4f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v3, x => v3 = x, new Vector3(3f), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, new Rgba32(200, 100, 0, 255), 1f).SetEase(Ease.Linear);

        // A quarter of the way, 2.5 becomes the int 3 and an alpha of 63.75 becomes 64, so
        // whole-number types are rounded, not cut off.
        host.Step();
        Assert.Equal((0.5, 3, new Vector2(1f, -1f), new Vector3(1.5f)), (d, i, v2, v3));
        Assert.Equal(new Rgba32(50, 25, 0, 64), c);
    }

    [Fact]
    public void Text_IsTypedOutCharacterByCharacter_AndSetOnlyWhenItChanges()
    {
        using var host = new EngineTestHost(frameStep: 0.1f);
        var text = "";
        var seen = new List<string>();
        Tweens.To(() => text, t =>
        {
            text = t;
            seen.Add(t);
        }, "Hi 😀!", 1f).SetEase(Ease.Linear);

        // Five visible characters over ten frames change the text about every second frame, so the
        // setter runs five times. The emoji is two UTF-16 units but must appear in one piece.
        host.Step(11);

        Assert.Equal("Hi 😀!", text);
        Assert.Equal(["H", "Hi", "Hi ", "Hi 😀", "Hi 😀!"], seen);
    }

    /// <summary>
    /// The first count characters come from end and the rest from start beyond that position: "XY"
    /// + "cdef". When start is no longer than count, nothing of it remains.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "XYZ", 2, "XYcdef")]
    [InlineData("ab", "XYZ", 2, "XY")]
    [InlineData("abc", "XYZ", 0, "abc")]
    [InlineData("abc", "XYZ", 3, "XYZ")]
    public void Text_ReplacesTheStartTextFromTheLeft(string start, string end, int count, string shown) =>
        Assert.Equal(shown, TextTween.Compose(start, end, count));
}
