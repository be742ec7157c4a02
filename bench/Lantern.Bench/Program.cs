using Lantern.Bench;

// Runs the named benchmark groups (all when none is named) and prints a summary table.
var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all)
    {
        Console.WriteLine(b.Name + ": " + b.Description);
    }

    return 0;
}

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
var unknown = args.Where(a => all.All(b => b.Name != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine("Unknown benchmark: " + string.Join(", ", unknown) + ". Use --list to see them.");
    return 2;
}

var report = new BenchReport();
foreach (var benchmark in chosen)
{
    Console.WriteLine("== " + benchmark.Name + ": " + benchmark.Description);
    await benchmark.RunAsync(report, CancellationToken.None);
}

report.PrintSummary();
return 0;
