/*
 * Checks the extension methods for lists and dictionaries on small collections whose results can
 * be followed by hand. Much of it pins the edge rules: what an empty or null collection gives,
 * which calls throw, and what happens when a callback removes items during a walk. Methods that
 * change their argument are checked on the same instance afterwards, so the order of the lines
 * within a test matters.
 */
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class CollectionTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TopAndBottom_TakeTheEnds()
    {
        var list = new List<int> { 1, 2, 3 };
        // Without remove the item stays, so the 3 is still there for the second Top. Bottom takes
        // the 1 in between, which leaves only the 2.
        Assert.Equal(3, list.Top());
        Assert.Equal(1, list.Bottom(remove: true));
        Assert.Equal(3, list.Top(remove: true));
        Assert.Equal([2], list);

        var empty = new List<string>();
        Assert.Null(empty.Top(true));
        Assert.Null(empty.Bottom(true));
        Assert.Null(((List<string>?)null).Random());
        Assert.Equal(-1, empty.RandomIndex());
        Assert.Empty(empty);
    }

    [Fact]
    public void Random_OfOneItemWithRemove_EmptiesTheList()
    {
        var list = new List<string> { "only" };
        Assert.Equal("only", list.Random(remove: true));
        Assert.Empty(list);
    }

    [Fact]
    public void RandomIndex_CoversTheList()
    {
        var list = new List<int> { 0, 1, 2, 3 };
        // With 400 draws over four indexes, the chance that one never turns up is negligible, so
        // the test is random but stable.
        var seen = Enumerable.Range(0, 400).Select(_ => list.RandomIndex()).ToHashSet();
        Assert.Equal([0, 1, 2, 3], seen.Order());
        // Each item equals its index, so the returned index is also the value that must be gone.
        var index = list.RandomIndex(remove: true);
        Assert.DoesNotContain(index, list);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(10, 6)]
    [InlineData(100, 1)]
    public void ListSeededRandom_IsOneStepOfTheSequence(int seed, int index)
    {
        var list = Enumerable.Range(0, 10).ToList();
        Assert.Equal(index, list.SeededRandom(seed));
        // Repeating the seed gives the same result, so no state is carried from one call to the
        // next.
        Assert.Equal(index, list.SeededRandom(seed));
    }

    [Fact]
    public void ListSeededRandom_NegativeRemainder_IsAnError()
    {
        var list = Enumerable.Range(0, 10).ToList();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SeededRandom(-1000));
        Assert.Equal(0, new List<int>().SeededRandom(5));
    }

    [Fact]
    public void RemoveAtAndReturnAt_RemovesTheItem_OrFailsOutsideTheList()
    {
        var list = new List<string> { "a", "b" };
        Assert.Equal("b", list.RemoveAtAndReturnAt(1));
        Assert.Equal(["a"], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAtAndReturnAt(3));
        // An empty list gives the default value whatever the index, while a filled list throws for
        // an index outside it.
        Assert.Null(new List<string>().RemoveAtAndReturnAt(3));
    }

    [Fact]
    public void ForDown_WithCheckCount_FailsWhenTheCallbackRemoves()
    {
        var list = new List<int> { 1, 2, 3 };
        var error = Assert.Throws<InvalidOperationException>(() => list.ForDown((i, _) =>
        {
            list.RemoveAt(i);
            return false;
        }, checkCount: true));
        Assert.Equal("遍历中修改列表长度会导致逻辑异常", error.Message);
    }

    [Fact]
    public void ForDownAndForUp_WithoutCheckCount_SkipIndexesPastTheEnd()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        var visited = new List<int>();
        // Going down, a removal shifts only items already visited, so all four are seen.
        list.ForDown((i, item) =>
        {
            visited.Add(item);
            list.RemoveAt(i);
            return false;
        });
        Assert.Equal([4, 3, 2, 1], visited);

        list = [1, 2, 3, 4];
        visited.Clear();
        // Going up, removal skips items: index 0 visits 1 and leaves 2, 3, 4; index 1 visits 3 and
        // leaves 2, 4; indexes 2 and 3 are past the end.
        list.ForUp((i, item) =>
        {
            visited.Add(item);
            list.RemoveAt(i);
            return false;
        });
        Assert.Equal([1, 3], visited);
    }

    [Fact]
    public void ForUp_StopsWhenTheCallbackSaysSo()
    {
        var visited = new List<int>();
        new List<int> { 5, 6, 7 }.ForUp((i, item) =>
        {
            visited.Add(i);
            return item == 6;
        });
        Assert.Equal([0, 1], visited);
        ((List<int>?)null).ForUp((_, _) => true);
    }

    [Fact]
    public void ToLowerAndToUpper_ReplaceInPlace()
    {
        var list = new List<string> { "AB", "Cd" };
        list.ToLower();
        Assert.Equal(["ab", "cd"], list);
        list.ToUpper();
        Assert.Equal(["AB", "CD"], list);
        ((List<string>?)null).ToLower();
    }

    [Fact]
    public void DictionaryOperations_FollowTheirRules()
    {
        var map = new Dictionary<string, int> { ["a"] = 1 };
        Assert.Same(map, map.AddOrReplace("a", 2).AddOrReplace("b", 3));
        // Called through its class because Dictionary has an instance method TryAdd, which would
        // win over the extension.
        DictionaryExtension.TryAdd(map, "a", 9);
        Assert.Equal(2, map["a"]);
        Assert.Equal(2, map.GetValue("a"));
        Assert.Equal(0, map.GetValue("none"));
        Assert.Equal(-1, map.GetValue("none", -1));
        map.RemoveValue("b");
        map.RemoveValue("none");
        Assert.Equal(["a"], map.Keys);

        var pairs = new[] { KeyValuePair.Create("a", 10), KeyValuePair.Create("c", 11) };
        // Works on a copy, so map still holds 2 for "a" when the replacing form runs next.
        Assert.Equal(2, new Dictionary<string, int>(map).AddRange(pairs, replaceExisted: false)["a"]);
        Assert.Equal(10, map.AddRange(pairs, replaceExisted: true)["a"]);
        Assert.Equal(11, map["c"]);
    }

    [Fact]
    public void AsciiDictionary_OrdersKeysByCodeUnit()
    {
        // By code unit B is 66, a is 97 and b is 98; a culture-aware order would not put B first.
        var map = new Dictionary<string, string> { ["b"] = "1", ["B"] = "2", ["a"] = "3" };
        var sorted = map.AsciiDictionary();
        Assert.Equal(["B", "a", "b"], sorted.Keys);
        Assert.Equal("2", sorted["B"]);
        Assert.NotSame(map, sorted);
    }
}
