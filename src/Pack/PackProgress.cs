using Spectre.Console;

namespace Lantern.Pack;

/// <summary>
/// Progress of long work: bars on an interactive terminal, and otherwise one plain line when each task
/// ends, so that logs and redirected output stay readable.
/// </summary>
internal sealed class PackProgress(TextWriter output, bool interactive)
{
    public static PackProgress ForConsole() =>
        new(Console.Out, !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive);

    public TextWriter Output => output;

    /// <summary>
    /// Runs <paramref name="work"/> over the items with one bar titled <paramref name="title"/>; the items are
    /// processed in order. Without a bar, one line says how many were done and of what: the count and
    /// <paramref name="counted"/> ("3 bundle files written").
    /// </summary>
    public void ForEach<T>(string title, string counted, IReadOnlyList<T> items, Action<T> work)
    {
        if (!interactive || items.Count == 0)
        {
            foreach (var item in items)
            {
                work(item);
            }

            output.WriteLine(items.Count + " " + counted + ".");
            return;
        }

        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var task = context.AddTask(Markup.Escape(title), maxValue: items.Count);
                foreach (var item in items)
                {
                    work(item);
                    task.Increment(1);
                }
            });
    }
}
