using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// The process-wide engine: started once on the thread that becomes its main thread, then driven one
/// frame at a time by the host (the Player, or a test).
/// </summary>
public static class GameEngine
{
    static GameEngine() => ProcessState.RegisterReset(typeof(GameEngine), Reset);

    private static MainThreadContext? _context;
    private static IDisplay? _display;
    private static FramePacer _pacer = new(0, verticalSync: false, refreshRate: 0);
    private static SynchronizationContext? _previousContext;

    public static bool IsStarted => _context is not null;

    /// <summary>True when running without a window.</summary>
    public static bool IsHeadless => _display is null;

    public static bool IsMainThread => _context?.IsMainThread ?? false;

    /// <summary>The context whose work runs between frames; null while the engine is not running.</summary>
    internal static SynchronizationContext? MainContext => _context;

    /// <summary>True once the window was closed or <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested => _quitRequested || (_display?.CloseRequested ?? false);

    public static EngineOptions? Options { get; private set; }

    /// <summary>Raised once on the main thread before the engine shuts down.</summary>
    public static event Action? Quitting;

    private static volatile bool _quitRequested;

    internal static IDisplay? Display => _display;

    internal static FramePacer Pacer => _pacer;

    /// <summary>Forgets the engine's statics; a running engine is shut down first.</summary>
    internal static void Reset()
    {
        ShutdownForReset();
        Quitting = null;
        Options = null;
        _quitRequested = false;
        _previousContext = null;
        _pacer = new(0, verticalSync: false, refreshRate: 0);
    }

    /// <summary>Starts the engine on the calling thread.</summary>
    public static void Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (IsStarted)
        {
            throw new InvalidOperationException("The engine is already running; shut it down before starting it again.");
        }

        Options = options;
        Platform.Configure(options.DataDirectory, options.ResourceDirectory);
        Log.Open(options.LogFileName is null ? null : Path.Combine(Platform.PersistentDataPath, options.LogFileName), options.LogToConsole);
        Time.Start(options.Clock ?? new SystemClock());
        _quitRequested = false;
        _context = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        if (!options.Headless)
        {
            _display = RaylibWindow.Open(options);
        }

        _pacer = new FramePacer(options.TargetFrameRate, _display is not null && options.VerticalSync, _display?.RefreshRate ?? 0);

        Log.Info("Engine started (" + (options.Headless ? "headless" : "window " + options.WindowWidth + "x" + options.WindowHeight) + ").");
    }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        EnsureMainThread(nameof(RunFrame));
        FrameLoop.Run(_context!, _display, _pacer);
    }

    /// <summary>Asks the host to stop after the current frame; safe from any thread.</summary>
    public static void Quit() => _quitRequested = true;

    /// <summary>Destroys every object with its callbacks, closes the window and the log.</summary>
    public static void Shutdown()
    {
        if (!IsStarted)
        {
            return;
        }

        EnsureMainThread(nameof(Shutdown));
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Quitting handler");
        }

        SceneManager.UnloadAll();
        DestroyQueue.Flush();
        RoutineScheduler.Clear();
        ShutdownHooks.Run();
        _context!.Drain();
        _display?.Dispose();
        _display = null;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        _context = null;
        Log.Info("Engine shut down cleanly.");
        Log.Close();
    }

    /// <summary>Shuts a running engine down from whichever thread asks, before its statics are forgotten.</summary>
    internal static void ShutdownForReset()
    {
        if (IsStarted)
        {
            AdoptCallingThread();
            Shutdown();
        }
    }

    /// <summary>
    /// Makes the calling thread the main thread. A test runner may run one test's steps on different
    /// threads; the engine still runs on one thread at a time.
    /// </summary>
    internal static void AdoptCallingThread() => _context?.Adopt();

    internal static void EnsureMainThread(string operation)
    {
        if (_context is null)
        {
            throw new InvalidOperationException(operation + " needs the engine: start it first.");
        }

        if (!_context.IsMainThread)
        {
            throw new InvalidOperationException(operation + " must be called on the engine's main thread.");
        }
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "Unobserved task error");
        e.SetObserved();
    }
}
