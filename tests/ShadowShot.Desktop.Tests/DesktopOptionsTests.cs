/*
 * Checks how `DesktopOptions.Parse` turns command-line arguments into options, without opening a
 * window. Theory rows are written as one command line, cut into arguments by `Split`, parsed, and
 * compared with the expected property values or with a piece of the `OptionsException` message.
 * Tests that need real files pass their argument arrays directly, inside a temporary folder of
 * their own that a `finally` block deletes. The tests share no state and can run in any order.
 * Message texts are part of what is checked, so rewording an error in the parser means changing
 * the rows here too.
 */
namespace ShadowShot.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Cuts at the ASCII space only and drops empty pieces, so "" becomes no arguments at all,
    /// while U+3000 or U+2028 inside a player name stays in its argument. There is no quoting: a
    /// row cannot express a value that contains a space.
    /// </summary>
    static string[] Split(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Both spellings, `--name value` and `--name=value`, have rows here. A null column means the
    /// option was not given, and 540 by 960 is the size expected when there is no `--profile`. The
    /// bounds are included: level 0, level 15 and a single frame are valid.
    /// </summary>
    [Theory]
    [InlineData("", null, null, 540, 960, null, false)]
    [InlineData("--level 3", 3, null, 540, 960, null, false)]
    [InlineData("--level=0", 0, null, 540, 960, null, false)]
    [InlineData("--level 15 --frames 120", 15, 120, 540, 960, null, false)]
    [InlineData("--frames=1", null, 1, 540, 960, null, false)]
    [InlineData("--profile 720x1280", null, null, 720, 1280, null, false)]
    [InlineData("--profile=1080x1920 --level 7", 7, null, 1080, 1920, null, false)]
    [InlineData("--prefs /home/player/prefs.json", null, null, 540, 960, "/home/player/prefs.json", false)]
    [InlineData("--prefs=relative/prefs.json", null, null, 540, 960, "relative/prefs.json", false)]
    [InlineData("--help", null, null, 540, 960, null, true)]
    [InlineData("--level 2 --help", 2, null, 540, 960, null, true)]
    public void Accepts(string commandLine, int? level, int? frames, int width, int height, string? prefs, bool help)
    {
        var options = DesktopOptions.Parse(Split(commandLine));

        Assert.Equal(level, options.Level);
        Assert.Equal(frames, options.Frames);
        Assert.Equal((width, height), (options.Width, options.Height));
        Assert.Equal(prefs, options.PrefsPath);
        // `--level 2 --help` expects both the level and the help flag, so asking for help must not
        // discard the options before it.
        Assert.Equal(help, options.ShowHelp);
        // No row passes `--screenshot`, so the path has to stay null whatever else is given.
        Assert.Null(options.ScreenshotPath);
    }

    /// <summary>
    /// The faults column is the parsed setting written back as text, with unnamed settings filled
    /// in: `fill=0` alone comes back as `fill=0,latency=400,show-fail=0,seed=random`. Without
    /// `--ads` the mode is On.
    /// </summary>
    [Theory]
    [InlineData("", "On", null)]
    [InlineData("--ads on", "On", null)]
    [InlineData("--ads off", "Off", null)]
    [InlineData("--ads=test", "Test", null)]
    [InlineData("--ad-faults fill=0.5,latency=900,show-fail=0.25,seed=4", "On", "fill=0.5,latency=900,show-fail=0.25,seed=4")]
    [InlineData("--ads test --ad-faults fill=0", "Test", "fill=0,latency=400,show-fail=0,seed=random")]
    public void Reads_the_ad_network_mode_and_its_fault_mode(string commandLine, string mode, string? faults)
    {
        var options = DesktopOptions.Parse(Split(commandLine));
        Assert.Equal(mode, options.Ads.ToString());
        // The `?.` keeps null when no fault mode was asked for, which is what the rows with a null
        // column expect.
        Assert.Equal(faults, options.AdFaults?.ToString());
    }

    /// <summary>
    /// Each row holds one faulty command line and a piece of its message. A following option is not
    /// swallowed as a value (`--level --frames 3` lacks a value), yet `-1` is read as one and fails
    /// on its range. Values are case-sensitive: `OFF` and `540X960` are refused. Characters that do
    /// not show are expected as `&lt;U+202E&gt;` and the like, so the message itself stays
    /// readable. The `/no/such` rows rely on that path being absent, and the `/proc` row on Linux.
    /// </summary>
    [Theory]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --frames 3", "--level needs a value")]
    [InlineData("--level three", "--level needs a whole number from 0 to 15, not 'three'")]
    [InlineData("--level 16", "from 0 to 15, not '16'")]
    [InlineData("--level -1", "from 0 to 15, not '-1'")]
    [InlineData("--level +3", "from 0 to 15, not '+3'")]
    [InlineData("--level=", "from 0 to 15, not ''")]
    [InlineData("--level 3 --level 4", "--level is given more than once")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames 2.5", "not '2.5'")]
    [InlineData("--profile 540", "--profile needs WIDTHxHEIGHT")]
    [InlineData("--profile 540x", "--profile needs WIDTHxHEIGHT")]
    [InlineData("--profile 540X960", "--profile needs WIDTHxHEIGHT")]
    [InlineData("--profile 540x960x2", "--profile needs WIDTHxHEIGHT")]
    [InlineData("--profile 0x960", "--profile sides must be from 16 to 8192")]
    [InlineData("--profile 540x9000", "--profile sides must be from 16 to 8192")]
    [InlineData("--prefs", "--prefs needs a value")]
    [InlineData("--prefs=", "--prefs needs a path")]
    [InlineData("--screenshot shot.jpg", "needs to end in .png")]
    [InlineData("--screenshot /no/such/folder/shot.png", "the folder '/no/such/folder' does not exist")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--exit-after-first-frame=1", "--exit-after-first-frame takes no value")]
    [InlineData("--replay /no/such/attempt.replay", "--replay: there is no file '/no/such/attempt.replay'")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--record /no/such/folder/attempt.replay", "--record: the folder '/no/such/folder' does not exist")]
    [InlineData("--record=", "--record needs a path")]
    // A folder that takes no new files, not even from root.
    [InlineData("--record /proc/attempt.replay", "--record: cannot write '/proc/attempt.replay'")]
    [InlineData("--player", "--player needs a value")]
    [InlineData("--player=", "--player: '' is not a player name")]
    [InlineData("--player=an-identifier-far-longer-than-sixty-four-characters-that-no-board-would-ever-show", "is not a player name: it is longer than 64 characters")]
    [InlineData("--player=\u3000\u200B", "--player: '<U+3000><U+200B>' is not a player name: it has nothing that shows")]
    [InlineData("--player Ann\u202Eevil", "--player: 'Ann<U+202E>evil' is not a player name: it holds a text direction control (U+202E)")]
    [InlineData("--player Ann\u2028Bob", "--player: 'Ann<U+2028>Bob' is not a player name: it holds a line or paragraph separator (U+2028)")]
    [InlineData("--add-friend=\u001B[2J", "--add-friend: '<U+001B>[2J' is not a player name")]
    [InlineData("--add-friend", "--add-friend needs a value")]
    [InlineData("--no-sign-in=yes", "--no-sign-in takes no value")]
    [InlineData("--ads", "--ads needs a value")]
    [InlineData("--ads maybe", "--ads needs on, off or test, not 'maybe'")]
    [InlineData("--ads=OFF", "--ads needs on, off or test, not 'OFF'")]
    [InlineData("--ad-faults fill=2", "--ad-faults: fill needs a share from 0 to 1, not '2'")]
    [InlineData("--ad-faults speed=3", "--ad-faults: 'speed' is not a fault mode setting")]
    [InlineData("--ads off --ad-faults fill=0", "--ad-faults needs the ad network; leave out --ads off")]
    [InlineData("--services", "--services needs a value")]
    [InlineData("--services ftp://127.0.0.1/", "--services: 'ftp://127.0.0.1/' is not a server address")]
    [InlineData("--services 127.0.0.1:5080", "--services: '127.0.0.1:5080' is not a server address")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("-level 3", "unexpected argument '-level'")]
    [InlineData("3", "unexpected argument '3'")]
    [InlineData("--device", "--device needs a value")]
    [InlineData("--device=", "--device needs a device name")]
    [InlineData("--device ios-notch-1125x2436 --profile 720x1280", "--device and --profile do not go together")]
    [InlineData("--profile 720x1280 --device list", "--device and --profile do not go together")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("--dev-command", "--dev-command needs a value")]
    [InlineData("--dev-command nothing", "--dev-command: there is no developer command 'nothing'. The commands are: LevelManager.加载场景, ")]
    [InlineData("--dev-command AAA", "names 2 developer commands (Screenshots3.AAA, Test.AAA); give the full name")]
    public void Rejects_with_a_message_naming_the_fault(string commandLine, string expected)
    {
        // `Assert.Throws` accepts exactly `OptionsException`; a different exception escaping from
        // the parser, even a derived one, fails the row.
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(Split(commandLine)));
        // The expected text may stand anywhere in the message, but must match character for
        // character, including case.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The panel and the command are independent: `--dev-command` alone leaves the panel off. A
    /// short name that fits one command resolves to its full name, as 通关 does to `Debug0.通关`; `AAA`
    /// fits two and is refused in the rows above, so here it is written as `Test.AAA`.
    /// </summary>
    [Theory]
    [InlineData("--dev", true, null)]
    [InlineData("--dev-command 通关", false, "Debug0.通关")]
    [InlineData("--dev --dev-command=Test.AAA", true, "Test.AAA")]
    public void Developer_tools_and_a_developer_command(string commandLine, bool panel, string? command)
    {
        var options = DesktopOptions.Parse(Split(commandLine));
        Assert.Equal(panel, options.DevPanel);
        Assert.Equal(command, options.DevCommand?.FullName);
    }

    /// <summary>
    /// Names must come back unchanged, including the U+200D joiners that hold the family emoji
    /// together. A check that refused every invisible character would break that row.
    /// </summary>
    [Theory]
    [InlineData("", null, false, null)]
    [InlineData("--player Ann", "Ann", false, null)]
    [InlineData("--player=Ann --add-friend Bob", "Ann", false, "Bob")]
    [InlineData("--player 山田太郎 --add-friend Zoë", "山田太郎", false, "Zoë")]
    [InlineData("--player 👨\u200D👩\u200D👧", "👨\u200D👩\u200D👧", false, null)]
    [InlineData("--no-sign-in", null, true, null)]
    public void Leaderboard_options_name_the_player_their_friend_or_turn_sign_in_off(string commandLine, string? player, bool noSignIn, string? friend)
    {
        var options = DesktopOptions.Parse(Split(commandLine));
        Assert.Equal((player, noSignIn, friend), (options.PlayerName, options.NoSignIn, options.FriendToAdd));
    }

    /// <summary>Rows: the command line, SHADOWSHOT_SERVICES, and the server the leaderboards then use (none: the boards
    /// kept on this computer).</summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("", "  ", null)]
    [InlineData("--services http://127.0.0.1:5080", null, "http://127.0.0.1:5080/")]
    [InlineData("--services=https://scores.example.org/game/", null, "https://scores.example.org/game/")]
    [InlineData("", "http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("--services http://127.0.0.1:6000", "http://127.0.0.1:5080", "http://127.0.0.1:6000/")]
    public void The_score_server_comes_from_the_command_line_or_the_environment(string commandLine, string? variable, string? server)
    {
        // The variable's value is handed in as an argument, so the test does not have to change
        // the environment of the process, which other tests share. A blank value counts as not
        // set, and `--services` wins when both are given.
        var options = DesktopOptions.Parse(Split(commandLine), null, variable);
        Assert.Equal(server, options.ServicesUrl?.ToString());
    }

    [Fact]
    public void A_score_server_variable_that_names_no_server_is_refused()
    {
        // With no arguments the variable is the only possible source of the fault, so the message
        // must name `SHADOWSHOT_SERVICES` and not `--services`.
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse([], null, "scores.example.org"));
        Assert.Equal("SHADOWSHOT_SERVICES: 'scores.example.org' is not a server address (http://HOST:PORT or https://HOST).", error.Message);
    }

    [Fact]
    public void Record_and_replay_paths_are_made_absolute_and_a_replay_brings_its_own_level()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-options-").FullName;
        try
        {
            var file = Path.Combine(folder, "attempt.replay");
            // An empty file is enough: parsing requires the replay to exist but does not reject it
            // for its content.
            File.WriteAllText(file, "");
            // The extra `.` segment makes the given path differ from `file`, so the comparison
            // below passes only if the path has been normalised.
            var replay = DesktopOptions.Parse(["--replay", Path.Combine(folder, ".", "attempt.replay"), "--exit-after-first-frame"]);
            Assert.Equal(file, replay.ReplayPath);
            Assert.True(replay.ExitAfterFirstFrame);
            // A relative path is resolved against the current directory. `--level` is allowed
            // beside `--record`, whereas beside `--replay` it is refused next.
            Assert.Equal(Path.GetFullPath("new.replay"), DesktopOptions.Parse(["--record=new.replay", "--level", "2"]).RecordPath);
            Assert.Contains("leave out --level", Assert.Throws<OptionsException>(
                () => DesktopOptions.Parse(["--replay", file, "--level", "2"])).Message, StringComparison.Ordinal);
            // The recording's folder exists and its name is free, so the combination of the two
            // options is the only thing left to refuse.
            Assert.Contains("do not go together", Assert.Throws<OptionsException>(
                () => DesktopOptions.Parse(["--replay", file, "--record", Path.Combine(folder, "new.replay")])).Message, StringComparison.Ordinal);
            Assert.Contains("is a folder", Assert.Throws<OptionsException>(
                () => DesktopOptions.Parse(["--record", folder])).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Checking_that_the_recording_can_be_written_writes_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-options-").FullName;
        try
        {
            var fresh = Path.Combine(folder, "fresh.replay");
            var kept = Path.Combine(folder, "kept.replay");
            // The file has content so that opening it in a truncating mode during the check would
            // show up below.
            File.WriteAllText(kept, "an earlier recording");

            Assert.Equal(fresh, DesktopOptions.Parse(["--record", fresh]).RecordPath);
            Assert.Equal(kept, DesktopOptions.Parse(["--record", kept]).RecordPath);

            // Looked at only after both parses: a probe file left behind would fail here, and a
            // changed earlier recording on the next line.
            Assert.False(File.Exists(fresh));
            Assert.Equal("an earlier recording", File.ReadAllText(kept));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Screenshot_path_is_made_absolute_and_its_folder_must_exist()
    {
        var folder = Directory.CreateTempSubdirectory("shadowshot-options-").FullName;
        try
        {
            // The upper-case ending shows that the `.png` check ignores case, and the path is
            // expected back with its case kept.
            var inFolder = Path.Combine(folder, "shot.PNG");
            Assert.Equal(inFolder, DesktopOptions.Parse(["--screenshot", inFolder]).ScreenshotPath);
            Assert.Equal(Path.GetFullPath("shot.png"), DesktopOptions.Parse(["--screenshot=shot.png"]).ScreenshotPath);

            var nested = Path.Combine(folder, "missing", "shot.png");
            Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--screenshot", nested]));
            // Refusing the path must not have created the missing folder on the way.
            Assert.False(Directory.Exists(Path.Combine(folder, "missing")));

            // A folder whose name ends in `.png` gets past the check of the ending, so only a look
            // at the disk can refuse it.
            var folderNamedPng = Directory.CreateDirectory(Path.Combine(folder, "looks.png")).FullName;
            var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--screenshot", folderNamedPng]));
            Assert.Contains("is a folder", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
