using Lantern.Bench.Micro;

namespace Lantern.Bench;

/// <summary>The benchmark groups of this assembly and the names they answer to on the command line.</summary>
internal sealed class BenchmarkGroups
{
    private readonly Dictionary<string, string> _formerNames;

    public BenchmarkGroups(IEnumerable<IBenchmark> groups)
    {
        All = groups.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        _formerNames = All.OfType<MicroBenchmark>()
            .SelectMany(m => m.FormerNames.Select(former => (Former: former, m.Name)))
            .ToDictionary(x => x.Former, x => x.Name, StringComparer.Ordinal);
    }

    /// <summary>Every group, by name.</summary>
    public IReadOnlyList<IBenchmark> All { get; }

    /// <summary>The whole-process groups (classes of their own) and the BenchmarkDotNet classes marked as groups.</summary>
    public static BenchmarkGroups Discover() =>
        new(typeof(IBenchmark).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Concat(MicroBenchmark.All()));

    /// <summary>The names a group answered to before.</summary>
    public IEnumerable<string> FormerNamesOf(IBenchmark group) =>
        _formerNames.Where(x => x.Value == group.Name).Select(x => x.Key).Order(StringComparer.Ordinal);

    /// <summary>
    /// The groups named, each once and in the order of <see cref="All"/>; every group when none is named.
    /// Names that match no group are returned as <paramref name="unknown"/>.
    /// </summary>
    public IReadOnlyList<IBenchmark> Resolve(IReadOnlyList<string> names, out IReadOnlyList<string> unknown)
    {
        var current = names.Select(n => _formerNames.GetValueOrDefault(n, n)).ToList();
        unknown = names.Where((_, i) => All.All(b => b.Name != current[i])).ToList();
        return names.Count == 0 ? All : All.Where(b => current.Contains(b.Name)).ToList();
    }
}
