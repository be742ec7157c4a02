// Prints the one line whose arrival BootBenchmark times, then exits.
Console.WriteLine("ready");
