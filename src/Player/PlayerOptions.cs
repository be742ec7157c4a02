/*
 * Reads the command line into an immutable record that describes one run of the Player. Parse
 * starts from the property defaults, lays the settings file over them if one is named, then
 * applies the arguments from left to right, each producing a changed copy, so a later option wins
 * over an earlier one. ValueOf takes an option's value and moves the loop index past it; the Parse
 * helpers convert that text or throw an ArgumentException that says what the option takes. Rules
 * that concern two options are checked at the end, on the finished record.
 */
using System.Globalization;
using Lantern.Devices;

namespace Lantern.Player;

/// <summary>The Player's command line.</summary>
internal sealed record PlayerOptions
{
    /// <summary>
    /// Written by hand, not derived from the switch in Parse or from the defaults below, so a new
    /// option or a changed default has to be entered here as well.
    /// </summary>
    public const string Usage = """
        Usage: Lantern.Player [options]
          --headless          run without a window (chosen when there is no display)
          --frames N          stop after N frames
          --seconds S         stop after S seconds
          --fps N             the frame rate when vertical sync does not pace the window, and headless
                              (default 60; 0: as fast as possible)
          --hide-fps          do not show the frame-rate counter
          --data-dir DIR      the persistent data directory (default: ~/.local/share/Lantern)
          --channel NAME      distribution channel: TapTap (default), Google, iOS, WeChat, TapTapGlobal
          --env NAME          server environment: FollowSetting (default), Localhost, LAN, Development, Production
          --dev               development mode: run the game assembly "Hotfix" unpacked
          --window WIDTHxHEIGHT
                              the window's size in pixels (default: portrait 9:16, as large as fits the
                              screen); the game's design resolution is scaled into it (window only)
          --screenshot FILE   save the last frame as a PNG when the Player stops (window only)
          --resources DIR     the built-in resources to run (default: Resources beside the Player)
          --update-server URL the asset server the game updates from (http or https), over the one
                              it ships with
          --serve DIR         serve DIR over HTTP on 127.0.0.1 and update the game from it
          --serve-port N      the port of --serve (default 8765; 0 picks a free one)
          --taptap-login ANSWER
                              how the TapTap login answers: success:OPENID:UNIONID:TOKEN, cancel or
                              error:CODE:MESSAGE (default: a prompt in the window, success headless)
          --taptap-anti-addiction CODE
                              the result code of every anti-addiction check (default: 500, passed;
                              9002 asks for real-name verification)
          --sdk-login ANSWERS how the SDK login answers, one answer a login, separated by commas (the last
                              repeats): success[:OPENID[:NAME[:TOKEN]]], fail[:CODE[:MESSAGE]] or cancel
                              (default: a dialog in the window, success headless)
          --sdk-ad ANSWERS    how rewarded videos and interstitials end, one answer an ad, separated by
                              commas (the last repeats): reward, closed-early, no-fill or
                              load-fail[:CODE[:MESSAGE]] (default: the player closes the ad in the window,
                              reward headless)
          --mute              play every sound in silence (positions and events go on as usual)
          --audio-out FILE    write what the audio mixer plays to FILE as 16-bit stereo 48 kHz WAV
                              (headless too; the file is completed when the Player stops)
          --input-script FILE replay pointer and key events at frame numbers from FILE (see the README)
          --settings FILE     a JSON file with any of "channel", "env", "taptapLogin",
                              "taptapAntiAddiction", "sdkLogin", "sdkAd", "metaData" (the app's meta-data
                              values, an object of texts) and "updateServer"; options on the command line
                              win over it
          --help              show this text
        """;

    /// <summary>
    /// Parse sets this from HasDisplay, and the --headless option can only turn it on.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Null means no frame limit; --frames gives at least 1.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Null means no time limit. PlayerLoop stops at whichever of the two limits is reached first.
    /// </summary>
    public double? Seconds { get; init; }

    /// <summary>
    /// From --fps this is 0 to 1000, where 0 means unpaced.
    /// </summary>
    public int FrameRate { get; init; } = 60;

    public bool HideFrameRate { get; init; }

    public string DataDirectory { get; init; } = DefaultDataDirectory();

    public ChannelType Channel { get; init; } = ChannelType.TapTap;

    public EnvType Environment { get; init; } = EnvType.FollowSetting;

    public bool Development { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Mute { get; init; }

    /// <summary>The WAV file the mix is written to, from <c>--audio-out</c>.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>The window size named on the command line; null: fitted to the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>
    /// Null when --serve is not given; otherwise an absolute path.
    /// </summary>
    public string? ServeDirectory { get; init; }

    public int ServePort { get; init; } = 8765;

    /// <summary>The asset server named on the command line; null: the served folder's, or the game's own.</summary>
    public string? UpdateServer { get; init; }

    /// <summary>
    /// Based on the Player's own folder, so the default does not depend on the directory it is
    /// started from.
    /// </summary>
    public string ResourceDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public bool ShowHelp { get; init; }

    /// <summary>Pointer and key events to replay, read from <c>--input-script</c>.</summary>
    public InputScript? InputScript { get; init; }

    /// <summary>The settings file the options were read from, if any.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>How the desktop TapTap stand-ins answer.</summary>
    public TapTapAnswers TapTap { get; init; } = new();

    /// <summary>How the desktop stand-in of the app's SDK layer answers.</summary>
    public SdkAnswers Sdk { get; init; } = new();

    /// <summary>Reads the command line; a bad argument is an <see cref="ArgumentException"/> naming it.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        // Without a display the run starts out headless, so --window or --screenshot then fails
        // the checks at the end even if --headless was never typed.
        var options = new PlayerOptions { Headless = !HasDisplay() };
        if (SettingsFileOf(args) is { } settingsFile)
        {
            // Applied before the loop, wherever --settings stands in the arguments; the loop's own
            // --settings case just records the path.
            options = PlayerSettingsFile.Apply(options, settingsFile);
        }

        // ValueOf moves i by reference. For "--frames 10 --mute", i goes from 0 to 1 while "10" is
        // read, and the loop then steps to 2.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Each case copies the options as they are so far. The TapTap and Sdk cases also copy
            // the nested record, so --sdk-ad keeps an answer set by --sdk-login. The input script
            // is loaded right here, so a bad script stops the Player's command line from being
            // accepted.
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseFrames(ValueOf(args, ref i)) },
                "--seconds" => options with { Seconds = ParseSeconds(ValueOf(args, ref i)) },
                "--fps" => options with { FrameRate = ParseFrameRate(ValueOf(args, ref i)) },
                "--hide-fps" => options with { HideFrameRate = true },
                "--data-dir" => options with { DataDirectory = ValueOf(args, ref i) },
                "--channel" => options with { Channel = ParseName<ChannelType>("--channel", ValueOf(args, ref i)) },
                "--env" => options with { Environment = ParseName<EnvType>("--env", ValueOf(args, ref i)) },
                "--dev" => options with { Development = true },
                "--serve" => options with { ServeDirectory = Path.GetFullPath(ValueOf(args, ref i)) },
                "--serve-port" => options with { ServePort = ParsePort(ValueOf(args, ref i)) },
                "--update-server" => options with { UpdateServer = ParseServer(ValueOf(args, ref i)) },
                "--resources" => options with { ResourceDirectory = Path.GetFullPath(ValueOf(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Path.GetFullPath(ValueOf(args, ref i)) },
                "--mute" => options with { Mute = true },
                "--audio-out" => options with { AudioOutPath = ParseFile("--audio-out", ValueOf(args, ref i)) },
                "--window" => options with { WindowSize = ParseWindowSize(ValueOf(args, ref i)) },
                "--taptap-login" => options with { TapTap = options.TapTap with { Login = ParseLogin("--taptap-login", ValueOf(args, ref i)) } },
                "--taptap-anti-addiction" => options with { TapTap = options.TapTap with { AntiAddictionCode = ParseCode("--taptap-anti-addiction", ValueOf(args, ref i)) } },
                "--sdk-login" => options with { Sdk = options.Sdk with { Login = ParseSdkLogin("--sdk-login", ValueOf(args, ref i)) } },
                "--sdk-ad" => options with { Sdk = options.Sdk with { Ad = ParseSdkAd("--sdk-ad", ValueOf(args, ref i)) } },
                "--input-script" => options with { InputScript = InputScript.Load(Path.GetFullPath(ValueOf(args, ref i))) },
                "--settings" => options with { SettingsFile = Path.GetFullPath(ValueOf(args, ref i)) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new ArgumentException("Unknown option '" + arg + "'."),
            };
        }

        // Checked after the loop so that the order does not matter: "--screenshot a.png
        // --headless" fails just as the reverse does.
        if (options.ScreenshotPath is not null && options.Headless)
        {
            throw new ArgumentException("--screenshot needs a window: it cannot be used headless.");
        }

        if (options.WindowSize is not null && options.Headless)
        {
            throw new ArgumentException("--window needs a window: it cannot be used headless.");
        }

        return options;
    }

    internal static LoginAnswer ParseLogin(string option, string text) => ParseAnswer(option, text, LoginAnswer.Parse, LoginAnswer.Forms);

    /// <summary>
    /// The forms describe a single answer, so the message adds that several may be given with
    /// commas between them.
    /// </summary>
    internal static IReadOnlyList<SdkLoginAnswer> ParseSdkLogin(string option, string text) =>
        ParseAnswer(option, text, SdkLoginAnswer.ParseList, SdkLoginAnswer.Forms + ", separated by commas");

    internal static IReadOnlyList<SdkAdAnswer> ParseSdkAd(string option, string text) =>
        ParseAnswer(option, text, SdkAdAnswer.ParseList, SdkAdAnswer.Forms + ", separated by commas");

    /// <summary>
    /// A leading sign is allowed, so negative codes are accepted; ValueOf lets "-1" through because
    /// it refuses only values that begin with two dashes.
    /// </summary>
    internal static int ParseCode(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            ? code
            : throw new ArgumentException(option + " takes a whole number, not '" + text + "'.");

    /// <summary>
    /// Case is ignored, so "google" selects Google. Enum.TryParse also turns numbers into values
    /// that have no member, and IsDefined refuses those. The message lists the names from the enum
    /// itself and so follows changes to it.
    /// </summary>
    internal static T ParseName<T>(string option, string text)
        where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new ArgumentException(option + " takes one of " + string.Join(", ", Enum.GetNames<T>()) + ", not '" + text + "'.");

    // The settings file is read before the other options, so that the command line wins over it.
    private static string? SettingsFileOf(IReadOnlyList<string> args)
    {
        string? file = null;
        // Looks at each argument without knowing which ones are values. That cannot mistake a
        // value for the option, since ValueOf refuses values that begin with "--". If --settings
        // is repeated, the last file is used, and it is also the one that Parse records.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--settings")
            {
                file = ValueOf(args, ref i);
            }
        }

        return file;
    }

    // A bad answer is reported by the option it came from and the forms that option takes.
    private static T ParseAnswer<T>(string option, string text, Func<string, T> parse, string forms)
    {
        try
        {
            return parse(text);
        }
        catch (ArgumentException)
        {
            // The parser's own message is dropped in favour of one that names the option;
            // exceptions of other types pass through unchanged.
            throw new ArgumentException(option + " takes " + forms + ", not '" + text + "'.");
        }
    }

    /// <summary>
    /// The tests come before GetFullPath, which would refuse an empty name or a null character with
    /// a message that does not name the option.
    /// </summary>
    private static string ParseFile(string option, string text) =>
        string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0
            ? throw new ArgumentException(option + " takes a file name, not '" + text + "'.")
            : Path.GetFullPath(text);

    /// <summary>
    /// Refusing a value that begins with "--" catches a forgotten one: "--frames --mute" reports
    /// that --frames needs a value instead of trying to read "--mute" as a number. The price is
    /// that a file name beginning with two dashes needs a prefix such as "./".
    /// </summary>
    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException("Option '" + args[i] + "' needs a value.");
        }

        // Leaves i on the value, so the caller's own i++ moves to the next option.
        return args[++i];
    }

    /// <summary>
    /// Port 0 is valid and asks for a free port; 65535 is the highest accepted, and a sign is
    /// refused by NumberStyles.None.
    /// </summary>
    private static int ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and < 65536
            ? port
            : throw new ArgumentException("--serve-port takes a port number from 0 (a free one) to 65535, not '" + text + "'.");

    /// <summary>
    /// The scheme test refuses addresses such as ftp or file, and the prefix test requires "://" to
    /// be written out. A query or fragment is refused because the address has to name a folder. The
    /// text is returned as typed, so a slash at its end is neither added nor removed.
    /// </summary>
    internal static string ParseServer(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && text.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase) && uri.Query.Length == 0 && uri.Fragment.Length == 0
            ? text
            : throw new ArgumentException("--update-server takes the http or https address of the folder that holds the update's platform folder, for example http://127.0.0.1:8000, not '" + text + "'.");

    /// <summary>
    /// For example, "720x1280" splits into "720" and "1280" and gives (720, 1280). "720x" fails on
    /// its empty second part, "1x2x3" has too many parts, and "0x100" is below the range.
    /// </summary>
    internal static (int Width, int Height) ParseWindowSize(string text)
    {
        const int largest = 16384;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is > 0 and <= largest && height is > 0 and <= largest)
        {
            return (width, height);
        }

        throw new ArgumentException("--window takes WIDTHxHEIGHT in pixels from 1 to " + largest + ", for example 720x1280, not '" + text + "'.");
    }

    /// <summary>
    /// Zero is refused because the loop would then stop before its first frame; a number beyond the
    /// range of int fails to parse.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new ArgumentException("--frames takes a whole number above 0, not '" + text + "'.");

    /// <summary>
    /// Takes digits and a point, as in "1.5", whatever the system's language; signs and exponents
    /// are refused. "Infinity" would still parse, so the finite test stops it, and NaN fails the
    /// comparison with 0.
    /// </summary>
    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds)
            ? seconds
            : throw new ArgumentException("--seconds takes a number of seconds above 0, not '" + text + "'.");

    /// <summary>
    /// Needs no test for negative rates, since a minus sign does not parse.
    /// </summary>
    private static int ParseFrameRate(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate <= 1000
            ? rate
            : throw new ArgumentException("--fps takes a whole number from 0 (unpaced) to 1000, not '" + text + "'.");

    /// <summary>
    /// Either variable is enough, X11's or Wayland's; it only has to be set, and no connection to
    /// the display is tried. System.Environment is written in full because the Environment property
    /// of this record hides the class name.
    /// </summary>
    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// XDG_DATA_HOME takes precedence when it is set and not empty: "/data" gives "/data/Lantern".
    /// Otherwise the folder lies under .local/share in the user's home. The path is only put
    /// together here; nothing is created.
    /// </summary>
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
