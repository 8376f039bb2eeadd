/*
 * Runs one mode of the tool per process: export levels, check, measure or fingerprint replays, or
 * search for clears. A search normally goes through RunChildren, which starts this same program
 * once per level with --child and collects a Row from each for PrintTable. The child runs
 * LevelSearch through Search, saves the best replay and prints its Row as text. Row.ToLine and
 * Row.Parse are the two ends of that pipe and have to change together.
 */
using System.Diagnostics;
using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.LevelFiles;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Autoplay;

/// <summary>Searches every level (or one) for an input script that clears it and prints a table; the search of each
/// level runs in a process of its own, because the game keeps its state in statics.</summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for bad arguments, an unknown device or a mode that finds no replays or cannot
    /// write, and 1 when a searched level stays uncleared. The --check mode returns whatever
    /// ReplayCheck.Run gives.
    /// </summary>
    public static int Main(string[] args)
    {
        AutoplayOptions options;
        try
        {
            options = AutoplayOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"ShadowShot.Autoplay: {e.Message}\n\n{AutoplayOptions.Usage}");
            return 2;
        }
        // Looked at after the whole line has parsed, so --help beside a bad option still ends as
        // an error.
        if (options.Help)
        {
            Console.WriteLine(AutoplayOptions.Usage);
            return 0;
        }
        // RunChildren reads a child's row from the last line of its standard output, so nothing
        // may be printed there after it.
        Log.WriteToConsole = false;
        if (options.Device is { } deviceName)
        {
            // The device is static state, so it is set before any mode starts. Each child gets
            // --device and looks it up again for itself.
            AttemptRun.Device = DeviceProfiles.Load().Find(deviceName);
            if (AttemptRun.Device == null)
            {
                Console.Error.WriteLine($"ShadowShot.Autoplay: there is no device '{deviceName}'. The devices are: {string.Join(", ", DeviceProfiles.Load().Names)}.");
                return 2;
            }
        }
        // The first mode that is set wins and the rest are ignored: with both --check and --speed,
        // only the check runs.
        if (options.ExportLevels is { } levelFolder) return ExportLevels(levelFolder);
        if (options.Check is { } file) return ReplayCheck.Run(file, options.Device, options.LevelFile, Console.Out, Console.Error);
        if (options.Speed is { } folder) return HeadlessSpeed.Measure(folder, options.Rounds);
        if (options.Fingerprint is { } replays) return Fingerprints(replays);
        if (options.OutDir != null) Directory.CreateDirectory(options.OutDir);
        // A child returns 0 even without a clear, because its row carries that result and the
        // parent turns it into the exit code.
        if (options.Child && options.Level is int only)
        {
            Console.WriteLine(Row.Of(Search(options, only)).ToLine());
            return 0;
        }
        // A single level also goes through a child process, so its output is the same table with
        // one row.
        var levels = options.Level is int one ? [one] : Enumerable.Range(0, GVar.maxLev).ToArray();
        var clock = Stopwatch.StartNew();
        var rows = RunChildren(options, levels);
        PrintTable(rows, clock.Elapsed.TotalSeconds, options);
        return rows.All(r => r.Cleared) ? 0 : 1;
    }

    /// <summary>Writes the built-in levels as level files, one per level, and prints each path.</summary>
    static int ExportLevels(string folder)
    {
        // Files written before a failure stay, and their paths have already been printed. Other
        // kinds of exception pass through to the caller.
        try
        {
            Directory.CreateDirectory(folder);
            for (var level = 0; level < BuiltInLevels.Count; level++)
            {
                var path = Path.Combine(folder, $"level-{level:00}.json");
                BuiltInLevels.Export(level).Save(path);
                Console.WriteLine(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ShadowShot.Autoplay: the levels cannot be written to '{folder}': {e.Message}");
            return 2;
        }
        return 0;
    }

    /// <summary>Prints the digest of every replay in <paramref name="folder"/> (each on the device it names), as the
    /// file of stored digests beside the game's solutions keeps them.</summary>
    static int Fingerprints(string folder)
    {
        // The file system promises no order, so an ordinal sort keeps the lines comparable between
        // machines and cultures.
        var files = Directory.GetFiles(folder, "*.replay").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"ShadowShot.Autoplay: no .replay files in '{folder}'.");
            return 2;
        }
        Console.WriteLine("# Every body's pose, velocity and scale after every frame of each stored solution, as one digest (ReplayFingerprint).");
        Console.WriteLine("# Made by: dotnet run -c Release --project tools/ShadowShot.Autoplay -- --fingerprint tests/ShadowShot.Game.Tests/Replays");
        foreach (var file in files)
            Console.WriteLine(ReplayFingerprint.Line(Path.GetFileName(file), ReplayFingerprint.Of(InputRecording.Load(file))));
        return 0;
    }

    /// <summary>
    /// Searches one level in this process. Without a clear BestRecording is null and no file is
    /// written.
    /// </summary>
    static LevelSearch Search(AutoplayOptions options, int level)
    {
        var search = new LevelSearch(level, options.Budget, options.Seed, options.Human);
        search.Run();
        if (options.OutDir != null && search.BestRecording is { } recording)
        {
            // The desktop device is stored as null, the same as no device. The file name still
            // carries any name given: level 3 on device "abc" becomes level-03.abc.replay.
            recording.Device = options.Device is null or DeviceProfile.DesktopName ? null : options.Device;
            recording.System = InputRecording.ThisSystem;
            var device = options.Device == null ? "" : "." + options.Device;
            var path = Path.Combine(options.OutDir, $"level-{level:00}{device}.replay");
            // Saved first, because the result line is then appended to the end of that file.
            recording.Save(path);
            // The replay test reads this line back as the result the recording must still reach.
            File.AppendAllText(path, $"# {search.Best}\n");
        }
        return search;
    }

    /// <summary>
    /// Each pass writes only its own slot of rows, so no lock is needed and the table keeps the
    /// order of levels however the children finish.
    /// </summary>
    static List<Row> RunChildren(AutoplayOptions options, int[] levels)
    {
        var rows = new Row?[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, i =>
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs the assembly
            // as its first argument; a native executable does not.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                start.ArgumentList.Add(typeof(Program).Assembly.Location);
            // An option that affects the search has to be passed on here, or the children run with
            // its default. Numbers are written in the invariant culture because the child parses
            // them that way.
            foreach (var a in new[] { "--child", "--level", levels[i].ToString(CultureInfo.InvariantCulture),
                         "--budget", options.Budget.ToString(CultureInfo.InvariantCulture), "--seed", options.Seed.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            if (options.OutDir != null) { start.ArgumentList.Add("--out"); start.ArgumentList.Add(options.OutDir); }
            if (options.Human) start.ArgumentList.Add("--human");
            if (options.Device != null) { start.ArgumentList.Add("--device"); start.ArgumentList.Add(options.Device); }
            using var child = Process.Start(start)!;
            // Read to the end before waiting: a child that filled the pipe would block on writing
            // and never exit.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            // A child that printed no row, for instance because it crashed, counts as an uncleared
            // level with zeros. Trim also drops the final line ending, so the last piece of the
            // split is the row itself.
            rows[i] = Row.Parse(output.Trim().Split('\n')[^1]) ?? new Row(levels[i], 0, false, 0, 0, 0, 0, double.NaN, 0, 0, 0);
        });
        return [.. rows.Select(r => r!)];
    }

    static void PrintTable(List<Row> rows, double wall, AutoplayOptions options)
    {
        Console.WriteLine($"budget {options.Budget} s a level, seed {options.Seed}, {Math.Min(options.Jobs, rows.Count)} at once{(options.Human ? ", within a person's reach" : "")}");
        Console.WriteLine("level pieces cleared   time  hits score | candidates random-clear% first-clear(s) first-clear(cand) search(s)");
        foreach (var r in rows)
        {
            // NaN marks a level without a clear and is shown as a dash.
            var first = double.IsNaN(r.FirstClearSeconds) ? "-" : r.FirstClearSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5} {r.Pieces,6} {(r.Cleared ? "yes" : "NO"),7} {r.Time,6:0.00} {r.Hits,5} {r.Score,5} | {r.Candidates,10} {r.FreshClearRate * 100,13:0.0} {first,14} {r.FirstClearCandidates,17} {r.SearchSeconds,9:0.0}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count(r => r.Cleared)} of {rows.Count} levels cleared; {rows.Sum(r => r.Candidates)} candidates in {wall:0.0} s wall"));
    }

    /// <summary>One level's line, as a child process prints it.</summary>
    sealed record Row(int Level, int Pieces, bool Cleared, double Time, int Hits, int Score, int Candidates,
        double FirstClearSeconds, int FirstClearCandidates, double SearchSeconds, double FreshClearRate)
    {
        /// <summary>
        /// The rate covers only candidates that were not refinements: 3 clears out of 8 give 0.375,
        /// printed as 37.5. With none run it is 0, since the division would give NaN.
        /// </summary>
        public static Row Of(LevelSearch s) => new(s.Level, s.Pieces, s.Best != null, s.Best?.Time ?? 0, s.Best?.Hits ?? 0,
            s.Best?.Score ?? 0, s.Candidates, s.SecondsToFirstClear, s.CandidatesToFirstClear, s.SearchSeconds, s.FreshCandidates == 0 ? 0 : (double)s.FreshClears / s.FreshCandidates);

        /// <summary>
        /// The word "row" and eleven fields, parted by single spaces, so no field may contain a
        /// space. The R format lets doubles, NaN included, come back unchanged.
        /// </summary>
        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"row {Level} {Pieces} {Cleared} {Time:R} {Hits} {Score} {Candidates} {FirstClearSeconds:R} {FirstClearCandidates} {SearchSeconds:R} {FreshClearRate:R}");

        /// <summary>
        /// Gives null for a line that does not have twelve words or does not start with "row". A
        /// line of the right shape with an unreadable field throws instead.
        /// </summary>
        public static Row? Parse(string line)
        {
            var w = line.Split(' ');
            if (w.Length != 12 || w[0] != "row") return null;
            var c = CultureInfo.InvariantCulture;
            return new Row(int.Parse(w[1], c), int.Parse(w[2], c), bool.Parse(w[3]), double.Parse(w[4], c), int.Parse(w[5], c),
                int.Parse(w[6], c), int.Parse(w[7], c), double.Parse(w[8], c), int.Parse(w[9], c), double.Parse(w[10], c), double.Parse(w[11], c));
        }
    }
}
