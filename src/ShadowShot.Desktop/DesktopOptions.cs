using System.Globalization;
using ShadowShot.Desktop.Ads;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Devices;
using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Desktop;

/// <summary>What the command line asks of the desktop executable.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    const int MinSide = DeviceProfile.MinDesktopSide;
    const int MaxSide = DeviceProfile.MaxDesktopSide;

    /// <summary>
    /// Written by hand, not built from the parser: a new option needs its text here as well as its
    /// case in Parse. The raw string keeps quotes unescaped and drops the indentation of its
    /// closing delimiter.
    /// </summary>
    public const string Usage = """
        Usage: ShadowShot [options]

          --level N          start level N (0 to 15) after the first frame
          --prefs PATH       keep preferences in PATH instead of the per-user file
          --frames N         run N frames, then exit
          --screenshot PATH  save the logical screen of the last frame as a PNG file (its folder must exist)
          --profile WxH      logical screen size in pixels of a plain desktop window (default 540x960)
          --device NAME      stand in for the phone NAME: its screen, safe area, bars and cut-outs ("--device
                             list" lists them; not with --profile, since the device gives the screen's size)
          --stats            print a line of play statistics at exit (frames, shells made, the last attempt's hits)
          --record FILE      record the input of the run into FILE (a replay); game time runs 1/60 s a frame
          --replay FILE      play FILE's recorded input instead of the mouse and keys, at its frame delta, and
                             print the attempt's result line at the end (the replay names its level); a replay
                             is a check: it leaves saved progress as it was
          --cue-log          print a line for every sound cue played: "cue: NAME at MS" (MS: Unix time)
          --exit-after-first-frame
                             exit once the first frame is on screen, printing the milliseconds since the
                             process started
          --frame-allocations
                             print at exit the bytes allocated by the window's frames of play (after a warm-up)
          --dev              developer tools on: F12 opens the developer panel over the game
          --dev-command NAME run the developer command NAME after the first frame (Debug0.通关, or 通关)
          --player NAME      sign in to the leaderboards as NAME (default: the account's user name)
          --no-sign-in       do not sign in to the leaderboards (their buttons stay off)
          --add-friend WHO   after sign-in, add the player WHO (a name or an identifier) as a friend
          --ads on|off|test  the ad network: on (the default), off (no network at all), or test (the test ad
                             units, the test keyword and interstitials 20 s apart instead of 180 s)
          --ad-faults LIST   the ad network's fault mode, for testing: fill=0..1,latency=MILLISECONDS,
                             show-fail=0..1,seed=N (any of them, comma-separated)
          --services URL     use the score server at URL for the leaderboards instead of the boards kept on
                             this computer (or set SHADOWSHOT_SERVICES=URL)
          --help             show this help and exit

        Values follow their option as the next argument or after '=' (--level=3).
        """;

    /// <summary>The level to start after the first frame, or null for the normal start.</summary>
    public int? Level { get; init; }

    /// <summary>The preferences file named on the command line, as given.</summary>
    public string? PrefsPath { get; init; }

    /// <summary>Frames to run before exiting, or null to run until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Full path of the PNG to write at exit, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The device profile named by --device ("list" to list them), or null for the plain desktop.</summary>
    public string? Device { get; init; }

    /// <summary>
    /// Set only by --profile, and then together with Height. With --device both keep their
    /// defaults, because Parse refuses that pair of options.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>
    /// Only recorded here. Parsing carries on after --help, so a later bad option still throws.
    /// </summary>
    public bool ShowHelp { get; init; }
    public bool PrintStats { get; init; }

    /// <summary>Full path of the replay file to write at exit, or null.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Full path of the replay file to play, or null.</summary>
    public string? ReplayPath { get; init; }

    public bool ExitAfterFirstFrame { get; init; }

    /// <summary>Print at exit the bytes allocated by the frames of play (<c>--frame-allocations</c>).</summary>
    public bool FrameAllocations { get; init; }

    public bool CueLog { get; init; }

    /// <summary>The developer tools are on (<c>--dev</c>): F12 opens the developer panel.</summary>
    public bool DevPanel { get; init; }

    /// <summary>The developer command to run after the first frame, or null.</summary>
    public ShadowShot.Game.DevTools.DevCommand? DevCommand { get; init; }
    /// <summary>The leaderboard name to sign in as, or null for the account's user name.</summary>
    public string? PlayerName { get; init; }

    public bool NoSignIn { get; init; }

    /// <summary>A player to add as a friend after sign-in (a display name or an identifier), or null.</summary>
    public string? FriendToAdd { get; init; }

    /// <summary>
    /// Starts as On, which is why --ad-faults is accepted without --ads and refused only after an
    /// explicit --ads off.
    /// </summary>
    public AdsMode Ads { get; init; } = AdsMode.On;

    /// <summary>The ad network's fault mode, or null for the network as players get it.</summary>
    public ShadowShot.Platform.Ads.AdServing? AdFaults { get; init; }

    /// <summary>The score server the leaderboards use (--services or SHADOWSHOT_SERVICES), or null for the boards kept here.</summary>
    public Uri? ServicesUrl { get; init; }

    /// <summary>
    /// Serves both as the variable to read and as the name in the error message, so a bad address
    /// is blamed on the variable and not on --services.
    /// </summary>
    public const string ServicesVariable = "SHADOWSHOT_SERVICES";

    /// <summary>Parses the arguments strictly: unknown, repeated or malformed options throw <see cref="OptionsException"/>.
    /// Without --prefs, a SHADOWSHOT_PREFS that cannot hold the store is refused too.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args) =>
        Parse(args, Environment.GetEnvironmentVariable(PreferencesLocation.EnvironmentVariable), Environment.GetEnvironmentVariable(ServicesVariable));

    internal static DesktopOptions Parse(IReadOnlyList<string> args, string? environmentPrefs, string? environmentServices = null)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new OptionsException($"unexpected argument '{arg}'.");
            var name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }
            if (!seen.Add(name)) throw new OptionsException($"{name} is given more than once.");

            if (name is "--help" or "--stats" or "--exit-after-first-frame" or "--cue-log" or "--dev" or "--no-sign-in" or "--frame-allocations")
            {
                if (inlineValue != null) throw new OptionsException($"{name} takes no value.");
                options = name switch
                {
                    "--help" => options with { ShowHelp = true },
                    "--stats" => options with { PrintStats = true },
                    "--cue-log" => options with { CueLog = true },
                    "--dev" => options with { DevPanel = true },
                    "--no-sign-in" => options with { NoSignIn = true },
                    "--frame-allocations" => options with { FrameAllocations = true },
                    _ => options with { ExitAfterFirstFrame = true },
                };
                continue;
            }

            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{name} needs a value.");
                return args[++i];
            }

            options = name switch
            {
                "--level" => options with { Level = ParseInt(name, Value(), 0, GVar.maxLev - 1) },
                "--prefs" => options with { PrefsPath = ParsePrefs(Value()) },
                "--frames" => options with { Frames = ParseInt(name, Value(), 1, int.MaxValue) },
                "--screenshot" => options with { ScreenshotPath = ParseScreenshot(Value()) },
                "--profile" => ParseProfile(options, Value()),
                "--device" => options with { Device = ParseDevice(Value()) },
                "--record" => options with { RecordPath = ParseRecord(Value()) },
                "--replay" => options with { ReplayPath = ParseReplay(Value()) },
                "--dev-command" => options with { DevCommand = DevCommandOption.Parse(Value()) },
                "--player" => options with { PlayerName = ParsePlayerName(name, Value()) },
                "--add-friend" => options with { FriendToAdd = ParseFriend(name, Value()) },
                "--ads" => options with { Ads = ParseAds(Value()) },
                "--ad-faults" => options with { AdFaults = ParseAdFaults(Value()) },
                "--services" => options with { ServicesUrl = ParseServices(name, Value()) },
                _ => throw new OptionsException($"unknown option '{name}'."),
            };
        }
        if (options.ReplayPath != null && options.Level != null)
            throw new OptionsException("--replay plays the level its file names; leave out --level.");
        if (options.Device != null && seen.Contains("--profile"))
            throw new OptionsException("--device and --profile do not go together: the device gives the screen's size.");
        if (options.ReplayPath != null && options.RecordPath != null)
            throw new OptionsException("--replay and --record do not go together.");
        if (options.AdFaults != null && options.Ads == AdsMode.Off)
            throw new OptionsException("--ad-faults needs the ad network; leave out --ads off.");
        if (options.PrefsPath == null) CheckPrefsVariable(environmentPrefs);
        // "is null", not "== null": the address type's own operator would load its library into every start.
        if (options.ServicesUrl is null && !string.IsNullOrWhiteSpace(environmentServices))
            options = options with { ServicesUrl = ParseServices(ServicesVariable, environmentServices) };
        return options;
    }

    /// <summary>
    /// A null result from ParseServer means failure, with the reason in problem. The name is the
    /// option or the variable, whichever supplied the text.
    /// </summary>
    static Uri ParseServices(string name, string text) =>
        ShadowShot.Platform.GameServices.Http.HttpGameServicesOptions.ParseServer(text, out var problem)
            ?? throw new OptionsException($"{name}: {problem}");

    /// <summary>The path as given; refused when no store file can be kept there (a folder, or under a file).</summary>
    static string ParsePrefs(string text)
    {
        // The check uses the full path, while the caller gets the text back as typed. FullPath has
        // already refused blank or malformed text.
        var problem = PreferencesLocation.Problem(FullPath("--prefs", text));
        return problem == null ? text : throw new OptionsException($"--prefs: {problem}");
    }

    static void CheckPrefsVariable(string? value)
    {
        // A blank variable counts as unset, unlike a blank --prefs value, which is an error.
        if (string.IsNullOrWhiteSpace(value)) return;
        var name = PreferencesLocation.EnvironmentVariable;
        string? problem;
        try
        {
            // The variable's text goes in directly, without FullPath, so path exceptions are
            // caught here and become an ordinary problem message under the variable's name.
            problem = PreferencesLocation.Problem(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"'{value}' is not a usable path ({e.Message}).";
        }
        if (problem != null) throw new OptionsException($"{name}: {problem}");
    }

    /// <summary>
    /// Matches exact lower-case words: "Test" is refused.
    /// </summary>
    static AdsMode ParseAds(string text) => text switch
    {
        "on" => AdsMode.On,
        "off" => AdsMode.Off,
        "test" => AdsMode.Test,
        _ => throw new OptionsException($"--ads needs on, off or test, not '{text}'."),
    };

    /// <summary>
    /// Turns the parser's FormatException into an OptionsException, so the user sees the reason
    /// next to the option's name.
    /// </summary>
    static ShadowShot.Platform.Ads.AdServing ParseAdFaults(string text)
    {
        try
        {
            return ShadowShot.Platform.Ads.AdServing.Parse(text);
        }
        catch (FormatException e)
        {
            throw new OptionsException($"--ad-faults: {e.Message}");
        }
    }

    /// <summary>
    /// Resolves a relative path against the current folder at parse time, so a later change of
    /// folder does not move the file.
    /// </summary>
    static string FullPath(string name, string text)
    {
        NonEmpty(name, text);
        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"{name}: '{text}' is not a usable path ({e.Message}).");
        }
    }

    static string ParseRecord(string text)
    {
        var full = FullPath("--record", text);
        if (Directory.Exists(full)) throw new OptionsException($"--record: '{full}' is a folder, not a file name.");
        // GetDirectoryName gives null for a root, which has no parent folder; that is refused like
        // a missing folder.
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
            throw new OptionsException($"--record: the folder '{folder}' does not exist.");
        // Found out now rather than after the whole run, when the recording would be lost.
        if (WritableFile.WhyNot(full) is { } reason) throw new OptionsException($"--record: cannot write '{full}': {reason}");
        return full;
    }

    /// <summary>
    /// Checks only that the file exists; its contents are not read here.
    /// </summary>
    static string ParseReplay(string text)
    {
        var full = FullPath("--replay", text);
        if (!File.Exists(full)) throw new OptionsException($"--replay: there is no file '{full}'.");
        return full;
    }

    /// <summary>A name the boards show (<see cref="PlayerNames"/>): one they would refuse is refused here, before
    /// the game starts.</summary>
    static string ParsePlayerName(string name, string text) => PlayerNames.Problem(text) is { } problem
        ? throw new OptionsException($"{name}: '{PlayerNames.Printable(text)}' is not a player name: it {problem}.")
        : text;

    /// <summary>A player to look up by name or identifier: 1 to 64 characters, not blank, none of them control
    /// characters. Looser than a name given to sign in with: a board may still hold a name from before the rule.</summary>
    static string ParseFriend(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > ScoreStore.MaxIdentifierLength || text.Any(char.IsControl))
            throw new OptionsException($"{name}: '{PlayerNames.Printable(text)}' is not a player name (1 to 64 characters, not blank).");
        return text;
    }

    static int ParseInt(string name, string text, int min, int max)
    {
        // NumberStyles.None allows digits only, so "-1", "+3", " 3" and "1,000" fail. A number too
        // large for int, such as 2147483648, also makes TryParse fail and gets the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            // int.MaxValue as the upper bound means no limit worth showing: "--frames 0" is told
            // "a whole number of at least 1", while --level names both ends.
            var range = max == int.MaxValue ? $"a whole number of at least {min}" : $"a whole number from {min} to {max}";
            throw new OptionsException($"{name} needs {range}, not '{text}'.");
        }
        return value;
    }

    /// <summary>
    /// The callers here use it for its exception and ignore the returned text.
    /// </summary>
    static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new OptionsException($"{name} needs a path, not an empty value.") : text;

    static string ParseScreenshot(string text)
    {
        NonEmpty("--screenshot", text);
        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"--screenshot: '{text}' is not a usable path ({e.Message}).");
        }
        // Ignores case, so "shot.PNG" passes. The extension is never added: "shot" is refused, not
        // turned into "shot.png".
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            throw new OptionsException($"--screenshot writes PNG files: '{text}' needs to end in .png.");
        if (Directory.Exists(full))
            throw new OptionsException($"--screenshot: '{full}' is a folder, not a file name.");
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
            throw new OptionsException($"--screenshot: the folder '{folder}' does not exist.");
        return full;
    }

    /// <summary>
    /// Checks only the form of the name, so "list" passes like a device name and an unknown device
    /// is not noticed here. The empty case needs its own test because Any is false for empty text.
    /// </summary>
    static string ParseDevice(string text) =>
        text.Length == 0 || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            ? throw new OptionsException($"--device needs a device name (--device list shows them), not '{text}'.")
            : text;

    static DesktopOptions ParseProfile(DesktopOptions options, string text)
    {
        // The separator is a lower-case x: "540x960" gives two parts, while "540X960" gives one
        // and "1x2x3" three, and both are refused.
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
            throw new OptionsException($"--profile needs WIDTHxHEIGHT in pixels, such as 540x960, not '{text}'.");
        // Kept apart from the format check so that well-formed but out-of-range sizes, such as
        // 9000x960, get a message stating the limits.
        if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide)
            throw new OptionsException($"--profile sides must be from {MinSide} to {MaxSide} pixels, not '{text}'.");
        return options with { Width = width, Height = height };
    }
}
