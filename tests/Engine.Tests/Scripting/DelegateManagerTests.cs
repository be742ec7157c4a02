/*
 * Checks how DelegateManager turns a delegate of one type into another. Conversion needs the
 * source's shape registered and a convertor for the target type, except when the source already
 * has the target type. Most tests set up one part of that, call Convert, and then either invoke
 * the result or read the error. The first test uses the manager owned by a ScriptDomain, with a
 * source delegate that comes from script code; the others use _delegates, which xUnit makes fresh
 * for each test.
 */
using Lantern.Engine.Scripting;

namespace Lantern.Engine.Tests.Scripting;

public sealed class DelegateManagerTests
{
    public delegate void ScoreChanged(int score, string who);

    private readonly DelegateManager _delegates = new();

    [Fact]
    public void Convert_ScriptFunctionOfRegisteredShape_ReachesShellAsNamedDelegate()
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(Scripts.Stream(Scripts.Game));
        var delegates = domain.DelegateManager;
        delegates.RegisterFunctionShape<int, int, int>();
        // The convertor receives a plain Delegate, so it must cast back to the registered shape;
        // the cast runs when the comparison is called, not when it is converted.
        delegates.RegisterConvertor<Comparison<int>>(source => new Comparison<int>((x, y) => ((Func<int, int, int>)source)(x, y)));
        var scriptFunction = (Delegate)domain.InvokeStatic("Game.Entry", "Descending")!;

        var comparison = delegates.Convert<Comparison<int>>(scriptFunction);
        var items = new List<int> { 3, 9, 1, 5 };
        items.Sort(comparison);

        Assert.Equal([9, 5, 3, 1], items);
        // The script function returns y - x, so (5, 1) gives 1 - 5 = -4 and the larger number
        // sorts first.
        Assert.Equal(-4, comparison(5, 1));
    }

    [Fact]
    public void Convert_ActionShapeToNamedType_PassesArgumentsInOrder()
    {
        var received = new List<string>();
        _delegates.RegisterActionShape<int, string>();
        _delegates.RegisterConvertor<ScoreChanged>(source => new ScoreChanged((score, who) => ((Action<int, string>)source)(score, who)));

        var handler = (ScoreChanged)_delegates.Convert(typeof(ScoreChanged), new Action<int, string>((score, who) => received.Add(who + score)));
        handler(7, "ann");

        Assert.Equal(["ann7"], received);
    }

    [Fact]
    public void Convert_ToItsOwnShape_ReturnsSourceWithoutConvertor()
    {
        Func<int> source = () => 1;
        _delegates.RegisterFunctionShape<int>();

        // No convertor is registered, so getting the same reference back shows that an exact type
        // match skips that step.
        Assert.Same(source, _delegates.Convert<Func<int>>(source));
    }

    /// <summary>
    /// Pairs each source with the name its error must show, written as in C# source: keywords,
    /// generic arguments, arrays, nullables, and a nested type prefixed by its outer class.
    /// </summary>
    public static TheoryData<Delegate, string> UnregisteredShapes => new()
    {
        { new Action<int, string>((_, _) => { }), "Action<int, string>" },
        { new Func<List<int>, bool>(_ => true), "Func<List<int>, bool>" },
        { new Action<int[], long?>((_, _) => { }), "Action<int[], long?>" },
        { new Action(() => { }), "Action" },
        { new ScoreChanged((_, _) => { }), "DelegateManagerTests.ScoreChanged" },
    };

    [Theory]
    [MemberData(nameof(UnregisteredShapes))]
    public void Convert_UnregisteredShape_ThrowsNamingShape(Delegate source, string name)
    {
        // With another shape and the target's convertor in place, the source's own shape is the
        // one thing missing. Action<int> must not pass for Action or Action<int, string>.
        _delegates.RegisterActionShape<int>();
        _delegates.RegisterConvertor<Comparison<int>>(source => source);

        var error = Assert.Throws<InvalidOperationException>(() => _delegates.Convert<Comparison<int>>(source));

        Assert.Contains("shape " + name + " is not registered", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Convert_WithoutConvertor_ThrowsNamingTargetType()
    {
        // The shape is registered so that the failure can come only from the missing convertor.
        _delegates.RegisterActionShape<int, string>();

        var error = Assert.Throws<InvalidOperationException>(() => _delegates.Convert<ScoreChanged>(new Action<int, string>((_, _) => { })));

        Assert.Contains("No delegate convertor is registered for DelegateManagerTests.ScoreChanged", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Convert_ConvertorReturningOtherType_Throws()
    {
        _delegates.RegisterActionShape<int, string>();
        // Returns the source unchanged, which is still an Action<int, string>; the result's type
        // is checked and the error names what came back.
        _delegates.RegisterConvertor<ScoreChanged>(source => source);

        var error = Assert.Throws<InvalidOperationException>(() => _delegates.Convert<ScoreChanged>(new Action<int, string>((_, _) => { })));

        Assert.Contains("returned Action<int, string>", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Register_SameShapeOrConvertorTwice_KeepsOneEntry_LatestConvertorWins()
    {
        var seen = "";
        _delegates.RegisterActionShape();
        _delegates.RegisterActionShape();
        _delegates.RegisterActionShape<int>();
        _delegates.RegisterFunctionShape<int, bool>();
        _delegates.RegisterConvertor<ScoreChanged>(_ => new ScoreChanged((_, _) => seen = "first"));
        _delegates.RegisterConvertor<ScoreChanged>(_ => new ScoreChanged((_, _) => seen = "second"));
        _delegates.RegisterActionShape<int, string>();

        _delegates.Convert<ScoreChanged>(new Action<int, string>((_, _) => { }))(1, "x");

        // Five shape registrations leave four entries, since the parameterless Action was
        // registered twice.
        Assert.Equal(4, _delegates.ShapeCount);
        Assert.Equal(1, _delegates.ConvertorCount);
        Assert.True(_delegates.IsShapeRegistered(typeof(Func<int, bool>)));
        // The order of type arguments counts: Func<int, bool> does not stand for Func<bool, int>.
        Assert.False(_delegates.IsShapeRegistered(typeof(Func<bool, int>)));
        Assert.Equal("second", seen);
    }
}
