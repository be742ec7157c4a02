namespace Lantern.Bench.Micro;

/// <summary>
/// Marks a BenchmarkDotNet class as a benchmark group of bench/run: the name given on the command line
/// and what its benchmarks compare with the plain-loop baseline.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class MicroGroupAttribute(string name, string description) : Attribute
{
    public string Name { get; } = name;

    public string Description { get; } = description;

    /// <summary>Names this group answered to before, still accepted on the command line.</summary>
    public string[] FormerNames { get; init; } = [];
}
