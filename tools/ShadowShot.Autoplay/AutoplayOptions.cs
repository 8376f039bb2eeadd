/*
 * Turns the command line into one immutable record of settings. Parse starts from the defaults on
 * the properties and swaps in a changed copy for each option, so a repeated option keeps its last
 * value. Int and Seconds check the numbers and, like Parse, report bad input as an
 * ArgumentException, which Program.Main prints together with Usage.
 */
using System.Globalization;
using ShadowShot.Game.Play;

namespace ShadowShot.Autoplay;

/// <summary>The automated player's command line.</summary>
internal sealed record AutoplayOptions
{
    public const string Usage = """
        Usage: ShadowShot.Autoplay [options]

          --level N          search level N only (0 to 15); default: every level, one process per level
          --budget SECONDS   search time per level (default 60)
          --seed N           seed of the search (default 1)
          --out DIR          write the best clear of each level as DIR/level-NN.replay
          --jobs N           levels searched at once (default: the processor count)
          --human            play within a person's reach: at most 5 shots a second, aim off by up to 5 pixels
          --device NAME      play on the screen of device NAME (its replays are level-NN.NAME.replay); with
                             --check, the device FILE was recorded on
          --check FILE       replay FILE headless and print its result line
          --level-file LEVEL
                             with --check: play FILE on the level file LEVEL, which FILE must name (its
                             level-file line, or the game's own level that LEVEL is)
          --speed DIR        replay every DIR/*.replay in rounds after a warm-up and print simulated game seconds
                             per wall second (min, median and max of the rounds) and each replay's result
          --rounds N         measured rounds of --speed (default 20)
          --export-levels DIR
                             write the sixteen built-in levels as level files DIR/level-NN.json
          --fingerprint DIR  replay every DIR/*.replay headless and print its digest of every body's pose,
                             velocity and scale after every frame, as the file of stored digests keeps them
          --help             show this help
        """;

    /// <summary>
    /// Null means every level. Together with Child it names the one level to search inside this
    /// process.
    /// </summary>
    public int? Level { get; init; }
    public double Budget { get; init; } = 60;
    public int Seed { get; init; } = 1;
    public string? OutDir { get; init; }
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public string? Check { get; init; }
    public string? LevelFile { get; init; }
    public string? ExportLevels { get; init; }
    public string? Speed { get; init; }
    public int Rounds { get; init; } = 20;
    public string? Fingerprint { get; init; }
    /// <summary>
    /// Set by Program.RunChildren on the processes it starts and absent from Usage. It makes Main
    /// search in place and print one row; without Level it changes nothing.
    /// </summary>
    public bool Child { get; init; }
    public bool Help { get; init; }
    public bool Human { get; init; }
    public string? Device { get; init; }

    public static AutoplayOptions Parse(string[] args)
    {
        var o = new AutoplayOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the loop steps over the value. With "--seed 7
            // --human", the call at index 0 moves i to 1 and returns "7", and the loop goes on at
            // index 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            o = name switch
            {
                "--level" => o with { Level = Int(name, Value(), 0, GVar.maxLev - 1) },
                "--budget" => o with { Budget = Seconds(Value()) },
                "--seed" => o with { Seed = Int(name, Value(), 0, int.MaxValue) },
                "--out" => o with { OutDir = Path.GetFullPath(Value()) },
                "--jobs" => o with { Jobs = Int(name, Value(), 1, 256) },
                "--check" => o with { Check = Path.GetFullPath(Value()) },
                "--level-file" => o with { LevelFile = Path.GetFullPath(Value()) },
                "--export-levels" => o with { ExportLevels = Path.GetFullPath(Value()) },
                "--speed" => o with { Speed = Path.GetFullPath(Value()) },
                "--rounds" => o with { Rounds = Int(name, Value(), 1, 10000) },
                "--fingerprint" => o with { Fingerprint = Path.GetFullPath(Value()) },
                "--human" => o with { Human = true },
                "--device" => o with { Device = Value() },
                "--child" => o with { Child = true },
                "--help" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{name}'."),
            };
        }
        // Checked after the loop, so the two options may come in either order.
        if (o.LevelFile != null && o.Check == null) throw new ArgumentException("--level-file goes with --check.");
        return o;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5" and " 7" fail to parse, as does a number
    /// too large for an int. Both bounds are inclusive: for --jobs, 256 passes and 300 is refused.
    /// </summary>
    static int Int(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not '{text}'.");

    /// <summary>
    /// Takes decimals and exponents with a point in any culture: "1.5e2" gives 150. Zero, negative
    /// numbers and NaN fail the v &gt; 0 test, and infinity fails IsFinite, so the search loop gets
    /// a budget that ends.
    /// </summary>
    static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)
            ? v : throw new ArgumentException($"--budget needs a number of seconds above 0, not '{text}'.");
}
