/*
 * Finds or starts one PostgreSQL server per test process and hands out schemas on it. The first
 * read of the connection string or of the missing reason triggers the search, whose outcome is
 * kept for the rest of the process. Exactly one of the two is then set, and test gating reads the
 * reason while the tests themselves call for schemas. Each schema gives a test its own tables on
 * the shared server, so a test creates one, works through the returned connection string and drops
 * it by name at the end. A throwaway cluster is stopped by a process exit handler.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace ShadowShot.Services.Tests;

/// <summary>
/// The PostgreSQL server the tests use: the one named by <c>SHADOWSHOT_TEST_POSTGRES</c> (a connection string; CI
/// sets it), else a throwaway cluster this test run starts on a free loopback port from the installed server
/// programs and stops when the run ends. <see cref="MissingReason"/> says why there is none.
/// </summary>
public static class PostgresServer
{
    public const string Variable = "SHADOWSHOT_TEST_POSTGRES";

    /// <summary>
    /// Lazy runs the search once even when several threads ask together, so at most one throwaway
    /// cluster is started per process.
    /// </summary>
    static readonly Lazy<(string? ConnectionString, string? Missing)> Server = new(Find);

    /// <summary>A connection string of a user that may create schemas, or null (see <see cref="MissingReason"/>).</summary>
    public static string? ConnectionString => Server.Value.ConnectionString;

    public static string? MissingReason => Server.Value.Missing;

    /// <summary>A connection string to a new, empty schema of its own; drop it with <see cref="DropSchema"/>.</summary>
    public static string NewSchema(out string schema)
    {
        // Without a server this throws with the reason as its message, so callers should be gated
        // on MissingReason first.
        var root = ConnectionString ?? throw new InvalidOperationException(MissingReason);
        // Eight random bytes give 16 hex digits, so a name is "t" plus 16 characters. The leading
        // letter and lower case make it a valid identifier without quotes, which matters because a
        // schema name cannot be passed as a command parameter.
        schema = "t" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        using (var connection = new NpgsqlConnection(root))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            command.ExecuteNonQuery();
        }
        // The search path makes unqualified table names resolve to the new schema, so code under
        // test needs no knowledge of it. The pool limit applies to each distinct connection
        // string, and thus to each schema.
        return new NpgsqlConnectionStringBuilder(root) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
    }

    public static void DropSchema(string schema)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        // CASCADE takes the tables in the schema along, and IF EXISTS lets a schema that is
        // already gone pass without an error.
        using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns either a connection string or a reason, never both. The environment variable wins
    /// over installed programs.
    /// </summary>
    static (string?, string?) Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            // A server that was named but cannot be reached is reported as missing; the search
            // does not fall back to a throwaway cluster, so a wrong setting shows up in the
            // reason.
            var failure = Probe(given);
            return failure is null ? (given, null) : (null, $"the PostgreSQL server of {Variable} cannot be reached ({failure})");
        }
        const string installed = "/usr/lib/postgresql";
        // Version folders are tried in descending text order, for example 16 before 15, and the
        // first whose bin folder holds initdb is taken. A missing parent folder yields an empty
        // list and so a null bin.
        var bin = (Directory.Exists(installed) ? Directory.GetDirectories(installed) : []).OrderByDescending(d => d, StringComparer.Ordinal)
            .Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")));
        if (bin is null)
            return (null, $"no PostgreSQL server: set {Variable} to a connection string, or install PostgreSQL (its initdb was not found)");
        try
        {
            return (Throwaway.Start(bin), null);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            // Failures to start become a reason instead of an exception, because Lazy would
            // otherwise rethrow it at each read of either property.
            return (null, $"a throwaway PostgreSQL cluster could not be started ({e.Message}); set {Variable} to a connection string");
        }
    }

    /// <summary>
    /// Opens one connection and returns null on success, else the error text. ArgumentException
    /// covers a connection string that cannot be parsed.
    /// </summary>
    static string? Probe(string connectionString)
    {
        try
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>A cluster in a temporary folder, password-protected over TCP on loopback, fsync off (it holds nothing
    /// worth keeping), stopped when the test process exits.</summary>
    static class Throwaway
    {
        const string FolderPrefix = "shadowshot-pg-";

        public static string Start(string bin)
        {
            SweepLeftovers();
            var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
            // PostgreSQL's server programs refuse to run as root, so under root the folder is
            // handed to the postgres user and the programs run as that user.
            var asRoot = Environment.UserName == "root";
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            File.WriteAllText(Path.Combine(folder, "pw"), password);
            if (asRoot)
            {
                // Must come after the password file is written and before initdb, which reads that
                // file and creates the data folder as postgres.
                Run("chown", ["-R", "postgres:postgres", folder]);
            }
            var port = FreePort();
            var data = Path.Combine(folder, "data");
            Postgres(asRoot, Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--pwfile", Path.Combine(folder, "pw"), "--auth=scram-sha-256",
                "-E", "UTF8", "--no-locale", "--no-sync"]);
            // With -w, pg_ctl returns only once the server is ready or 30 seconds have passed, so
            // the connection string returned below can be used at once. The Unix socket goes into
            // the cluster's own folder.
            Postgres(asRoot, Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "30", "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start"]);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    // The server has to be down before its folder is deleted. If stopping fails,
                    // the deletion is skipped and the folder stays for a later sweep.
                    Postgres(asRoot, Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"]);
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
                {
                }
            };
            return $"Host=127.0.0.1;Port={port};Username=postgres;Password={password};Database=postgres";
        }

        /// <summary>Removes the folders of earlier runs whose cluster is down (a test process that was killed, or whose
        /// exit came too fast for the clean-up, leaves its folder behind).</summary>
        static void SweepLeftovers()
        {
            foreach (var old in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
            {
                // A postmaster.pid file marks a cluster that may still be running, perhaps for
                // another test run, so its folder is left alone.
                if (File.Exists(Path.Combine(old, "data", "postmaster.pid"))) continue;
                try
                {
                    Directory.Delete(old, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }

        static void Postgres(bool asRoot, string program, string[] arguments)
        {
            if (!asRoot)
            {
                Run(program, arguments);
                return;
            }
            // The shell gets one string, so each argument is wrapped in single quotes and an inner
            // quote is closed, escaped and reopened: it's becomes 'it'\''s'. This keeps the -o
            // value, which contains spaces, a single argument.
            var line = string.Join(' ', arguments.Prepend(program).Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
            Run("su", ["postgres", "-s", "/bin/sh", "-c", line + " >/dev/null"]);
        }

        static void Run(string program, string[] arguments)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
            // Standard error is read in the background while standard output is drained, since a
            // program that fills one unread pipe would block and never exit.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(60_000)) throw new InvalidOperationException($"{program} did not finish in a minute");
            if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} exited {process.ExitCode}: {errors.Result.Trim()}");
        }

        static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            // Port 0 lets the system pick a free port, which is read here before the listener is
            // disposed and the port released for the server.
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }
}
