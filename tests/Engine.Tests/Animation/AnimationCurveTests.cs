/*
 * Pins how AnimationCurve evaluates and what its constructor refuses. Between two keys the earlier
 * key's tangent mode picks the formula, and at or beyond the ends the nearest end value holds.
 * Expected numbers are worked out by hand, so they check the formulas and not just that results
 * stay the same.
 */
namespace Lantern.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// For cubic at 1.5, t is 0.25 and 3t² - 2t³ is 0.15625. Times the rise of 4 that is 0.625, and
    /// added to the start value 2 it gives 2.625.
    /// </summary>
    public static TheoryData<TangentMode, float, float> Segments => new()
    {
        // From (1, 2) to (3, 6): step holds, linear is a line, cubic with slopes 0 eases in and out.
        { TangentMode.Step, 1f, 2f },
        { TangentMode.Step, 2.9f, 2f },
        { TangentMode.Linear, 1.5f, 3f },
        { TangentMode.Linear, 2f, 4f },
        { TangentMode.Cubic, 2f, 4f },
        { TangentMode.Cubic, 1.5f, 2.625f },
        { TangentMode.Cubic, 2.5f, 5.375f },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Evaluate_BetweenTwoKeys_FollowsTheEarlierKeysTangentMode(TangentMode mode, float time, float expected)
    {
        // The keys are passed latest first, so this also needs the constructor to sort them. The
        // mode is set only on the key at time 1.
        var curve = new AnimationCurve(new Keyframe(3f, 6f), new Keyframe(1f, 2f, TangentMode: mode));

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    /// <summary>
    /// Keyframe takes its incoming slope before its outgoing one. Only the first key's outgoing and
    /// the second key's incoming slope shape this segment, so the two outer zeros have no effect.
    /// </summary>
    [Fact]
    public void Evaluate_CubicWithTangents_MatchesTheHermiteSlopesAtBothEnds()
    {
        // Slope 2 out of the first key and 2 into the second make the straight line through both.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f, TangentMode.Cubic), new Keyframe(1f, 2f, 2f, 0f));

        Assert.Equal(0.5f, curve.Evaluate(0.25f), 4);
        Assert.Equal(1.5f, curve.Evaluate(0.75f), 4);
    }

    /// <summary>
    /// NaN has no place in the order of times, and must give the first key's value instead of
    /// spreading NaN into whatever is animated.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 6f)]
    [InlineData(50f, 6f)]
    [InlineData(float.NaN, 2f)]
    public void Evaluate_AtOrOutsideTheKeys_HoldsTheEndValues(float time, float expected)
    {
        var curve = AnimationCurve.Linear(1f, 2f, 3f, 6f);

        Assert.Equal(expected, curve.Evaluate(time));
    }

    /// <summary>
    /// Time 42.5 lies halfway between the keys holding 420 and 430, hence 425. A curve without keys
    /// evaluates to 0 rather than throwing.
    /// </summary>
    [Fact]
    public void Evaluate_ManyKeys_FindsTheSegment()
    {
        var curve = new AnimationCurve(Enumerable.Range(0, 100).Select(i => new Keyframe(i, i * 10f)));

        Assert.Equal(425f, curve.Evaluate(42.5f), 3);
        Assert.Equal(990f, curve.Evaluate(99f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    public void Constructor_BadKeyTime_IsRefusedNamingTheValue(float time, string shown)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationCurve(new Keyframe(time, 1f)));

        Assert.Contains("not " + shown, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so these must be plain ArgumentException and not the
    /// out-of-range kind used for bad times. C# lets any integer be cast to an enum, so an
    /// undefined mode such as 9 can only be caught at run time.
    /// </summary>
    [Fact]
    public void Constructor_RepeatedTimeOrNaNValue_IsRefused()
    {
        Assert.Contains("share the time 1", Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(1f, 2f))).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1f, float.NaN)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1f, 0f, TangentMode: (TangentMode)9)));
    }
}
