/*
 * Checks how benchmark groups are picked by name from what Discover finds. The tests resolve
 * command-line style words, an empty request and a former name, and compare group names in order,
 * so both the choice and its sequence are pinned.
 */
namespace Lantern.Bench.Tests;

public class BenchmarkGroupsTests
{
    /// <summary>
    /// Results follow group order, not request order: in the third row, util is asked for twice and
    /// frame-loop is the former name of frame, so four words give "frame util". Unknown words keep
    /// their order, options such as --fast included.
    /// </summary>
    [Theory]
    [InlineData("update util", "update util", "")]
    [InlineData("frame-loop", "frame", "")]
    [InlineData("util frame util frame-loop", "frame util", "")]
    [InlineData("nope frame --fast", "frame", "nope --fast")]
    public void Resolve_Names_ChoosesEachGroupOnceAndReportsUnknown(string names, string expected, string expectedUnknown)
    {
        var groups = BenchmarkGroups.Discover();

        var chosen = groups.Resolve(Split(names), out var unknown);

        Assert.Equal(Split(expected), chosen.Select(g => g.Name));
        Assert.Equal(Split(expectedUnknown), unknown);
    }

    [Fact]
    public void Resolve_NoNames_ChoosesEveryGroupOnceInOrder()
    {
        var groups = BenchmarkGroups.Discover();

        var chosen = groups.Resolve([], out var unknown).Select(g => g.Name).ToList();

        Assert.Equal(groups.All.Select(g => g.Name), chosen);
        Assert.Equal(chosen.Order(StringComparer.Ordinal), chosen);
        Assert.Equal(chosen.Distinct(), chosen);
        // The first set is the required subset, so new groups may be added without breaking this
        // test.
        Assert.Superset(new HashSet<string>(["boot", "frame", "http", "update", "util"]), new HashSet<string>(chosen));
        Assert.Empty(unknown);
    }

    [Fact]
    public void FormerNamesOf_Frame_IsFrameLoop()
    {
        var groups = BenchmarkGroups.Discover();

        Assert.Equal(["frame-loop"], groups.FormerNamesOf(groups.All.Single(g => g.Name == "frame")));
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array, which is how a row expects no unknown
    /// names.
    /// </summary>
    private static string[] Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
