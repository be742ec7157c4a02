using System.Globalization;

namespace Lantern.Player;

/// <summary>The Player's command line.</summary>
internal sealed record PlayerOptions
{
    public const string Usage = """
        Usage: Lantern.Player [options]
          --headless          run without a window (chosen when there is no display)
          --frames N          stop after N frames
          --data-dir DIR      the persistent data directory (default: ~/.local/share/Lantern)
          --channel NAME      distribution channel: TapTap (default), Google, iOS, WeChat, TapTapGlobal
          --env NAME          server environment: FollowSetting (default), Localhost, LAN, Development, Production
          --dev               development mode: run the game assembly "Hotfix" unpacked
          --screenshot FILE   save the last frame as a PNG when the Player stops (window only)
          --resources DIR     the built-in resources to run (default: Resources beside the Player)
          --help              show this text
        """;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string DataDirectory { get; init; } = DefaultDataDirectory();

    public ChannelType Channel { get; init; } = ChannelType.TapTap;

    public EnvType Environment { get; init; } = EnvType.FollowSetting;

    public bool Development { get; init; }

    public string? ScreenshotPath { get; init; }

    public string ResourceDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public bool ShowHelp { get; init; }

    /// <summary>Reads the command line; a bad argument is an <see cref="ArgumentException"/> naming it.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions { Headless = !HasDisplay() };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(ValueOf(args, ref i)) },
                "--data-dir" => options with { DataDirectory = ValueOf(args, ref i) },
                "--channel" => options with { Channel = ParseName<ChannelType>("--channel", ValueOf(args, ref i)) },
                "--env" => options with { Environment = ParseName<EnvType>("--env", ValueOf(args, ref i)) },
                "--dev" => options with { Development = true },
                "--resources" => options with { ResourceDirectory = Path.GetFullPath(ValueOf(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Path.GetFullPath(ValueOf(args, ref i)) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new ArgumentException("Unknown option '" + arg + "'."),
            };
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            throw new ArgumentException("--screenshot needs a window: it cannot be used headless.");
        }

        return options;
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException("Option '" + args[i] + "' needs a value.");
        }

        return args[++i];
    }

    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new ArgumentException("--frames takes a whole number above 0, not '" + text + "'.");

    private static T ParseName<T>(string option, string text)
        where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new ArgumentException(option + " takes one of " + string.Join(", ", Enum.GetNames<T>()) + ", not '" + text + "'.");

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string DefaultDataDirectory()
    {
        var root = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Lantern");
    }
}
