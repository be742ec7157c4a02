using System.Globalization;

namespace Lantern.Bench;

/// <summary>Collects measured values and prints them as a table, with ratios against the reference.</summary>
internal sealed class BenchReport
{
    private readonly List<(string Group, string Metric, double Ours, double Reference, string Unit)> _rows = [];

    /// <summary>Records one comparison; the ratio is ours divided by the reference.</summary>
    public void Add(string group, string metric, double ours, double reference, string unit)
    {
        _rows.Add((group, metric, ours, reference, unit));
        Console.WriteLine(Format(_rows[^1]));
    }

    public void PrintSummary()
    {
        Console.WriteLine();
        Console.WriteLine("group | metric | ours | reference | unit | ours/reference");
        foreach (var row in _rows)
        {
            Console.WriteLine(Format(row));
        }
    }

    private static string Format((string Group, string Metric, double Ours, double Reference, string Unit) r) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{r.Group} | {r.Metric} | {r.Ours:G6} | {r.Reference:G6} | {r.Unit} | {(r.Reference == 0 ? double.NaN : r.Ours / r.Reference):F3}");
}
