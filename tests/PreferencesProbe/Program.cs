using Lantern.Engine;

// write DIR KEY VALUE: stores the value, prints "written", then waits to be killed.
// read DIR KEY: prints the stored value, or "<missing>".
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: write DIR KEY VALUE | read DIR KEY");
    return 2;
}

GameEngine.Start(new EngineOptions { DataDirectory = args[1], Headless = true, LogToConsole = false, LogFileName = null });
if (args[0] == "write")
{
    Preferences.SetString(args[2], args[3]);
    Console.WriteLine("written");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}

Console.WriteLine(Preferences.HasKey(args[2]) ? Preferences.GetString(args[2]) : "<missing>");
GameEngine.Shutdown();
return 0;
