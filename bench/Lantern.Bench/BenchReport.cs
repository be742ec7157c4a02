using System.Globalization;
using System.Text;

namespace Lantern.Bench;

/// <summary>
/// Collects what the groups of one run measured: comparisons with a reference tool (printed as they come,
/// with ratios), the tables of the micro benchmarks, and the groups that failed; and writes them as one
/// Markdown file with the commit and the machine.
/// </summary>
internal sealed class BenchReport(string workDirectory, bool quick = false)
{
    private readonly List<(string Group, string Metric, double Ours, double Reference, string Unit)> _rows = [];
    private readonly List<(string Group, string Markdown)> _tables = [];
    private readonly List<(string Group, string Error)> _failures = [];

    /// <summary>A folder of this run alone, for scratch files a group keeps while it runs.</summary>
    public string WorkDirectory { get; } = workDirectory;

    /// <summary>
    /// A quick check that every group still runs: small sizes and single rounds, numbers that mean little.
    /// </summary>
    public bool Quick { get; } = quick;

    public bool HasFailures => _failures.Count > 0;

    /// <summary>Records one comparison; the ratio is ours divided by the reference.</summary>
    public void Add(string group, string metric, double ours, double reference, string unit)
    {
        _rows.Add((group, metric, ours, reference, unit));
        Console.WriteLine(Format(_rows[^1]));
    }

    /// <summary>Records a finished table (Markdown) of a group.</summary>
    public void AddTable(string group, string markdown) => _tables.Add((group, markdown.Trim()));

    public void AddFailure(string group, string error) => _failures.Add((group, error));

    public void PrintSummary()
    {
        Console.WriteLine();
        if (_rows.Count > 0)
        {
            Console.WriteLine(Header);
            foreach (var row in _rows)
            {
                Console.WriteLine(Format(row));
            }
        }

        foreach (var (group, markdown) in _tables)
        {
            Console.WriteLine();
            Console.WriteLine("== " + group);
            Console.WriteLine(markdown);
        }

        foreach (var (group, error) in _failures)
        {
            Console.Error.WriteLine("Benchmark group " + group + " failed: " + error);
        }
    }

    /// <summary>The whole run as Markdown: where it ran, then every table.</summary>
    public string ToMarkdown(IEnumerable<string> groups, DateTimeOffset started, string commit, string machine)
    {
        var text = new StringBuilder();
        text.Append("# Benchmarks: ").AppendJoin(", ", groups).Append("\n\n");
        text.Append("- commit: ").Append(commit).Append('\n');
        text.Append("- machine: ").Append(machine).Append('\n');
        if (Quick)
        {
            text.Append("- mode: quick check (small sizes, single rounds; the numbers mean little)\n");
        }

        text.Append("- started: ").Append(started.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        if (_rows.Count > 0)
        {
            text.Append("\n## Against the reference tools\n\n");
            text.Append("| ").Append(Header).Append(" |\n|---|---|---:|---:|---|---:|\n");
            foreach (var row in _rows)
            {
                text.Append("| ").Append(Format(row)).Append(" |\n");
            }
        }

        foreach (var (group, markdown) in _tables)
        {
            text.Append("\n## ").Append(group).Append("\n\n").Append(markdown).Append('\n');
        }

        if (_failures.Count > 0)
        {
            text.Append("\n## Failed\n\n");
            foreach (var (group, error) in _failures)
            {
                text.Append("- ").Append(group).Append(": ").Append(error.ReplaceLineEndings(" ")).Append('\n');
            }
        }

        return text.ToString();
    }

    private const string Header = "group | metric | ours | reference | unit | ours/reference";

    private static string Format((string Group, string Metric, double Ours, double Reference, string Unit) r) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{r.Group} | {r.Metric} | {r.Ours:G6} | {r.Reference:G6} | {r.Unit} | {(r.Reference == 0 ? double.NaN : r.Ours / r.Reference):F3}");
}
