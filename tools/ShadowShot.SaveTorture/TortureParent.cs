/*
 * Repeats one experiment: start a child process that writes numbered generations to a store, kill
 * it after a random delay, reopen the store and judge what is left. Run loops over the passes,
 * draws the delays and adds up the outcomes; RunPass does one pass and returns a PassOutcome;
 * TortureSets.Identify decides which generation a store holds. The passes share one store file,
 * and each good pass starts the next child one generation above the one found, so the numbers keep
 * rising until a failure resets them.
 */
using System.Diagnostics;
using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.SaveTorture;

public sealed class TortureOptions
{
    public int Passes { get; set; } = 300;
    /// <summary>
    /// The seed fixes the series of delays, not the instant of a kill within the child's work;
    /// Summary prints it so the same delays can be drawn again.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount;

    /// <summary>After the child's first flush, it is killed after a random delay in [0, MaxDelayMs).</summary>
    public double MaxDelayMs { get; set; } = 60;

    /// <summary>Folder for the store; a new temporary folder when null.</summary>
    public string? Directory { get; set; }

    /// <summary>
    /// Matters for the temporary folder only; a folder named in Directory is left in place either
    /// way.
    /// </summary>
    public bool KeepDirectory { get; set; }

    /// <summary>Negative control: the child overwrites the file in place instead of using the store's flush.</summary>
    public bool InPlaceControl { get; set; }
}

/// <summary>
/// Each pass counts once, as a failure, in HeldOld or in HeldNew: 300 passes with 2 failures leave
/// 298 for the other two. Flushes and KillsMidFlush also take in failed passes, the two copy
/// counters do not.
/// </summary>
public sealed record TortureResult(
    int Passes, int Failures, int HeldOld, int HeldNew, int KillsMidFlush, long Flushes, TimeSpan Elapsed, int Seed,
    IReadOnlyList<string> FailureDetails, int CopiesKept = 0, int KillsMidCopy = 0)
{
    public string Summary() =>
        $"crash pass: {Passes} passes, {Failures} failures, {Elapsed.TotalSeconds:F1} s (seed {Seed}); " +
        $"after the kill the store held the last completed flush {HeldOld} times and the interrupted flush's new set " +
        $"{HeldNew} times; {KillsMidFlush} kills left a temporary file (killed inside a flush); {Flushes} flushes completed in all; " +
        $"{CopiesKept} whole copies kept before a flush, {KillsMidCopy} kills cut a copy short (its .part file removed on reopening)." +
        string.Concat(FailureDetails.Select(d => "\n  FAIL " + d));
}

/// <summary>The parent: starts the child, kills it at a random moment, and checks the store it leaves.</summary>
public static class TortureParent
{
    /// <summary>How to start a child process: file name and leading arguments.</summary>
    public sealed record ChildCommand(string FileName, IReadOnlyList<string> LeadingArguments);

    /// <summary>Runs this same program as the child (apphost directly, or "dotnet this.dll").</summary>
    public static ChildCommand ChildFromThisProcess() => ChildFromAssembly(typeof(TortureParent).Assembly.Location);

    /// <summary>Runs the tool's assembly as the child with the dotnet host that runs this process.</summary>
    public static ChildCommand ChildFromAssembly(string assemblyPath)
    {
        // DOTNET_HOST_PATH, when set, wins; next comes the running executable if it is dotnet
        // itself; otherwise dotnet is looked up on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
        {
            var process = Environment.ProcessPath;
            host = process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
        }
        return new ChildCommand(host, ["exec", assemblyPath]);
    }

    public static TortureResult Run(TortureOptions options, ChildCommand child, TextWriter progress)
    {
        var directory = options.Directory ?? Path.Combine(Path.GetTempPath(), "shadowshot-torture-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        var storePath = Path.Combine(directory, "prefs.json");
        var random = new Random(options.Seed);
        var failures = new List<string>();
        int heldOld = 0, heldNew = 0, midFlush = 0, copies = 0, midCopy = 0;
        long flushes = 0, nextGeneration = 0;
        var clock = Stopwatch.StartNew();
        var wasQuiet = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            for (var pass = 0; pass < options.Passes; pass++)
            {
                var outcome = RunPass(child, options.InPlaceControl, storePath, nextGeneration, options.MaxDelayMs * random.NextDouble());
                flushes += outcome.Flushed;
                if (outcome.TempLeft) midFlush++;
                copies += outcome.Copies;
                midCopy += outcome.PartialCopies;
                if (outcome.Problem is not null)
                {
                    failures.Add($"pass {pass}: {outcome.Problem}");
                    // Start the next pass from a clean store so one failure is not counted again and again.
                    foreach (var file in System.IO.Directory.GetFiles(directory)) File.Delete(file);
                    nextGeneration = 0;
                }
                else
                {
                    // RunPass lets only LastReported or LastReported + 1 through, so anything else
                    // here is the interrupted flush's set.
                    if (outcome.Held == outcome.LastReported) heldOld++;
                    else heldNew++;
                    nextGeneration = outcome.Held + 1;
                }
                if ((pass + 1) % 50 == 0) progress.WriteLine($"  {pass + 1}/{options.Passes} passes, {failures.Count} failures");
            }
        }
        finally
        {
            Log.WriteToConsole = wasQuiet;
            if (!options.KeepDirectory && options.Directory is null)
            {
                try { System.IO.Directory.Delete(directory, recursive: true); }
                catch (IOException) { }
            }
        }
        return new TortureResult(options.Passes, failures.Count, heldOld, heldNew, midFlush, flushes, clock.Elapsed,
            options.Seed, failures, copies, midCopy);
    }

    /// <summary>
    /// Problem is null for a good pass. With a problem, Held is -1 and the copy counts stay 0, and
    /// Run uses neither Held nor LastReported.
    /// </summary>
    sealed record PassOutcome(long Held, long LastReported, long Flushed, bool TempLeft, string? Problem)
    {
        public int Copies { get; init; }
        public int PartialCopies { get; init; }
    }

    static PassOutcome RunPass(ChildCommand child, bool inPlace, string storePath, long startGeneration, double delayMs)
    {
        var info = new ProcessStartInfo(child.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in child.LeadingArguments) info.ArgumentList.Add(argument);
        info.ArgumentList.Add(inPlace ? "--child-in-place" : "--child");
        info.ArgumentList.Add(storePath);
        info.ArgumentList.Add(startGeneration.ToString(CultureInfo.InvariantCulture));

        long lastReported = -1, flushed = 0;
        var firstFlush = new ManualResetEventSlim();
        // Output lines arrive on another thread; lastReported and flushed change together under
        // this lock.
        var gate = new object();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !e.Data.StartsWith(TortureChild.FlushedPrefix, StringComparison.Ordinal)) return;
            lock (gate)
            {
                lastReported = long.Parse(e.Data.AsSpan(TortureChild.FlushedPrefix.Length), CultureInfo.InvariantCulture);
                flushed++;
            }
            firstFlush.Set();
        };
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        // Both pipes are drained all the time; a full one would block the child in the middle of
        // its writing.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // The delay starts at the first reported flush, so the child's start-up time does not use
        // it up and there is a completed generation to compare with.
        if (!firstFlush.Wait(TimeSpan.FromSeconds(60)))
        {
            KillAndWait(process);
            return new PassOutcome(-1, -1, 0, false, $"the child made no flush within 60 s; stderr: {stderr}");
        }

        // Spins because a sleep is rounded to the system timer, too coarse for delays of a few
        // milliseconds or less.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
        // An exit before the kill is a failure; 3 is the code TortureChild.Run returns when a
        // flush did not complete.
        if (process.HasExited)
            return new PassOutcome(-1, -1, flushed, false, $"the child stopped by itself (exit {process.ExitCode}); stderr: {stderr}");
        KillAndWait(process);

        // Looked for before the store is reopened, because reopening removes both kinds of
        // unfinished file.
        var tempLeft = File.Exists(storePath + PreferencesStore.TempSuffix);
        var partialLeft = System.IO.Directory.GetFiles(Path.GetDirectoryName(storePath)!, "*" + PreferencesStore.KeptInfix + "*.part").Length;
        long last;
        lock (gate) last = lastReported;

        // Capture begins before the store is opened so that what it logs while loading is seen.
        using var capture = Log.Capture();
        var store = new PreferencesStore(storePath);
        var damaged = System.IO.Directory.GetFiles(Path.GetDirectoryName(storePath)!, "*" + PreferencesStore.DamagedInfix + "*");
        // The line expected after a kill inside a flush is dropped by its wording; every other
        // captured line fails the pass.
        var warnings = capture.Lines.Where(l => !l.Contains("removed the unfinished temporary file", StringComparison.Ordinal)).ToList();
        if (damaged.Length > 0 || warnings.Count > 0)
            return new PassOutcome(-1, last, flushed, tempLeft, $"the store was unreadable: {string.Join(" / ", warnings)}");
        if (File.Exists(store.TempPath))
            return new PassOutcome(-1, last, flushed, tempLeft, "the stale temporary file was not cleaned");

        // The copies kept before some flushes: the store file must be whole whatever the copy was doing, and every
        // kept copy must be a whole store (a copy cut short never gets its name; reopening removed its .part file).
        var folder = Path.GetDirectoryName(storePath)!;
        var keptCopies = System.IO.Directory.GetFiles(folder, "*" + PreferencesStore.KeptInfix + "*");
        foreach (var kept in keptCopies)
        {
            if (TortureSets.Identify(new PreferencesStore(kept).Snapshot(), out var copyProblem) is null)
                return new PassOutcome(-1, last, flushed, tempLeft, $"the kept copy {Path.GetFileName(kept)} is not a whole store: {copyProblem}");
        }
        foreach (var file in System.IO.Directory.GetFiles(folder, "*" + PreferencesStore.KeptInfix + "*")) File.Delete(file);
        var copies = keptCopies.Length;

        var held = TortureSets.Identify(store.Snapshot(), out var problem);
        if (held is null) return new PassOutcome(-1, last, flushed, tempLeft, $"mixed or broken store: {problem}");
        // With last = 12, 12 means the kill came before generation 13 was in place, and 13 that it
        // was in place but its line had not been sent. 11 would be a lost flush; 14 cannot be
        // right, as the child reports 13 before it begins 14.
        if (held != last && held != last + 1)
            return new PassOutcome(-1, last, flushed, tempLeft,
                $"the store holds generation {held}, but the last completed flush was {last} (expected {last} or {last + 1})");
        return new PassOutcome(held.Value, last, flushed, tempLeft, null) { Copies = copies, PartialCopies = partialLeft };
    }

    static void KillAndWait(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        // Without a timeout WaitForExit also waits until the redirected output has been read to
        // its end, so lastReported is final afterwards. With a time limit, late lines could be
        // missed and a good store judged as too new.
        process.WaitForExit();
    }
}
