using System.Diagnostics;

namespace ShadowShot.Desktop.Tests;

/// <summary>A null sink of a <see cref="SoundServer"/>: games given <see cref="Environment"/> play into it, and
/// <see cref="Record"/> captures what they played from its monitor.</summary>
public sealed class NullSink(SoundServer server, string name, string module) : IDisposable
{
    public const int Rate = 44100;

    public string Name { get; } = name;

    /// <summary>What a game process needs to play into this sink.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = server.Address,
        ["PULSE_SINK"] = Name,
    };

    /// <summary>Starts recording the sink's monitor, mono 16-bit at <see cref="Rate"/>.</summary>
    public Recording Record()
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("parec")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-d", Name + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=10" })
            start.ArgumentList.Add(arg);
        start.Environment["PULSE_SERVER"] = server.Address;
        return new Recording(Process.Start(start)!);
    }

    public void Dispose()
    {
        try
        {
            server.Tool("pactl", "unload-module", module);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>A running recording: its samples as they come, and the wall-clock moment it started.</summary>
    public sealed class Recording : IDisposable
    {
        readonly Process process;
        readonly MemoryStream bytes = new();
        readonly Task copy;

        internal Recording(Process process)
        {
            this.process = process;
            Started = DateTime.UtcNow;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            copy = process.StandardOutput.BaseStream.CopyToAsync(bytes);
        }

        public DateTime Started { get; }

        /// <summary>Stops the recording and returns its samples from -1 to 1.</summary>
        public float[] Stop()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            copy.Wait(5000);
            var raw = bytes.ToArray();
            var samples = new float[raw.Length / 2];
            for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
            return samples;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }
}
