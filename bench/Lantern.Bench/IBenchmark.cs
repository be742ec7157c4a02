namespace Lantern.Bench;

/// <summary>
/// One benchmark group: measures a hot path of ours beside the reference tool in the same run and
/// prints the numbers and their ratio.
/// </summary>
internal interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>What is compared with what.</summary>
    string Description { get; }

    Task RunAsync(BenchReport report, CancellationToken cancellationToken);
}
