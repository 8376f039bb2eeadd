using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>
/// A sound server for games run by tests: the one named by PULSE_SERVER (as <c>.ci/run</c> starts it), or else a
/// private PulseAudio daemon in a temporary runtime folder, started when a test first asks and stopped at the end.
/// Each test plays into a null sink of its own (<see cref="CreateSink"/>), so what it records is only its game's.
/// </summary>
public sealed class SoundServer : IDisposable
{
    readonly Lock gate = new();
    Process? daemon;
    string? runtime;
    string? address = NonEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));

    public const string MissingReason = "SKIPPED: no sound server: PULSE_SERVER is unset and PulseAudio (pulseaudio, pactl, parec) is not installed (apt-get install pulseaudio pulseaudio-utils).";

    /// <summary>Whether a server and its tools can be had: checked when tests are discovered.</summary>
    public static bool CanProvide =>
        VirtualDisplay.FindOnPath("pactl") != null && VirtualDisplay.FindOnPath("parec") != null &&
        (NonEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) != null || VirtualDisplay.FindOnPath("pulseaudio") != null);

    /// <summary>The PULSE_SERVER value for child processes.</summary>
    public string Address
    {
        get
        {
            lock (gate) return address ??= StartDaemon();
        }
    }

    /// <summary>A new null sink at 44.1 kHz; disposing the result unloads it.</summary>
    public NullSink CreateSink()
    {
        var name = $"shadowshot_test_{Guid.NewGuid():N}"[..28];
        var module = Tool("pactl", "load-module", "module-null-sink", $"sink_name={name}", "rate=44100", "norewinds=1").Trim();
        return new NullSink(this, name, module);
    }

    /// <summary>Runs a PulseAudio tool against this server and returns its output; a failure throws.</summary>
    internal string Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath(program) ?? throw new InvalidOperationException(MissingReason))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["PULSE_SERVER"] = Address;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20_000))
        {
            process.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{errors.Result}");
        return output.Result;
    }

    string StartDaemon()
    {
        var pulseaudio = VirtualDisplay.FindOnPath("pulseaudio") ?? throw new InvalidOperationException(MissingReason);
        runtime = Directory.CreateTempSubdirectory("shadowshot-pulse-").FullName;
        Directory.CreateDirectory(Path.Combine(runtime, "pulse"));
        Directory.CreateDirectory(Path.Combine(runtime, "home"));
        var socket = Path.Combine(runtime, "pulse", "native");
        var start = new ProcessStartInfo(pulseaudio)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            $"--log-target=file:{Path.Combine(runtime, "pulse.log")}",
            "--load=module-null-sink sink_name=shadowshot_default rate=44100 norewinds=1",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
        })
            start.ArgumentList.Add(arg);
        start.Environment["HOME"] = Path.Combine(runtime, "home");
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        daemon = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start.");
        daemon.OutputDataReceived += (_, _) => { };
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!File.Exists(socket))
        {
            if (daemon.HasExited || DateTime.UtcNow > deadline)
            {
                var log = File.Exists(Path.Combine(runtime, "pulse.log")) ? File.ReadAllText(Path.Combine(runtime, "pulse.log")) : "";
                Stop();
                throw new InvalidOperationException($"pulseaudio did not come up.\n{log}");
            }
            Thread.Sleep(20);
        }
        return "unix:" + socket;
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    void Stop()
    {
        if (daemon != null)
        {
            try
            {
                if (!daemon.HasExited)
                {
                    daemon.Kill();
                    daemon.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            daemon.Dispose();
            daemon = null;
        }
        if (runtime != null && Directory.Exists(runtime)) Directory.Delete(runtime, recursive: true);
        runtime = null;
    }

    public void Dispose()
    {
        lock (gate) Stop();
    }
}
