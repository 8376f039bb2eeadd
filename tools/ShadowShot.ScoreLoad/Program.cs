/*
 * Turns the command line into one load run against the score server and its result into an exit
 * code. Options are parsed and checked first, so bad ranges or a missing connection string end
 * with 2 before LoadRun.Run is called. The report is then printed, and its counts decide between 0
 * and 1.
 */
using System.Globalization;

namespace ShadowShot.ScoreLoad;

// Load and crash pass of the score server. Examples:
//   dotnet run -c Release --project tools/ShadowShot.ScoreLoad -- --players 200 --seconds 60
//   SHADOWSHOT_LOAD_POSTGRES='Host=...;Password=...' dotnet run -c Release --project tools/ShadowShot.ScoreLoad -- --postgres
//   ... --kill-after 20      (kills the server outright at 20 s and starts it again on the same data)
static class LoadCommand
{
    static async Task<int> Main(string[] args)
    {
        var players = 200;
        var seconds = 60.0;
        double? killAfter = null;
        var postgres = false;
        string? serverDll = null, replays = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value is not read as an option: with "--players 50",
            // i goes from 0 to 1 and the loop continues at 2. A missing value throws instead of
            // returning 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--kill-after": killAfter = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = true; break;
                case "--server": serverDll = Next(); break;
                case "--replays": replays = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (players is < 1 or > 2000 || seconds is <= 0 or > 3600)
        {
            Console.Error.WriteLine("--players is 1 to 2000, --seconds up to 3600");
            return 2;
        }
        string? connection = null;
        if (postgres)
        {
            connection = Environment.GetEnvironmentVariable("SHADOWSHOT_LOAD_POSTGRES");
            if (string.IsNullOrWhiteSpace(connection))
            {
                Console.Error.WriteLine("--postgres reads the connection string from SHADOWSHOT_LOAD_POSTGRES, which is not set");
                return 2;
            }
        }
        // The Repository lookups run only for paths not given; with both --server and --replays
        // set, no ShadowShot.sln is searched for.
        var report = await LoadRun.Run(new LoadOptions(serverDll ?? Repository.ServerDll(), replays ?? Repository.ReplayFolder(), players,
            TimeSpan.FromSeconds(seconds), connection, killAfter is { } k ? TimeSpan.FromSeconds(k) : null));
        Console.WriteLine(report);
        // Either count above zero gives 1, so a script can tell a failed run from rejected options
        // (2).
        return report.Errors == 0 && report.MissingBests == 0 ? 0 : 1;
    }
}
