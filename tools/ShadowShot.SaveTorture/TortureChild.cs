using System.Globalization;
using System.Text.Json;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.SaveTorture;

/// <summary>The child: flushes generation after generation until it is killed.</summary>
public static class TortureChild
{
    public const string FlushedPrefix = "FLUSHED ";

    /// <summary>Generations whose flush first keeps a copy of the store file.</summary>
    public const int CopyEvery = 5;

    public static int Run(string storePath, long startGeneration)
    {
        Log.WriteToConsole = false;
        var failed = false;
        using var errors = Log.Capture();
        // Written as the game writes: on the store's background writer. A generation is reported once it is on disk.
        using var store = new PreferencesStore(storePath, writeInBackground: true);
        for (var generation = startGeneration; ; generation++)
        {
            store.DeleteAll();
            foreach (var (key, value) in TortureSets.For(generation)) store.SetString(key, value);
            // Every few generations the flush first keeps a copy of the file, as after a load that could not read a
            // value, so kills land inside the copy too.
            if (generation % CopyEvery == 0) store.KeepCopyBeforeNextFlush("a copy before generation " + generation.ToString(CultureInfo.InvariantCulture));
            store.Flush();
            if (!store.WaitForWrites(TimeSpan.FromSeconds(30)) || store.SuccessfulFlushes != generation - startGeneration + 1) failed = true;
            if (failed)
            {
                foreach (var line in errors.Lines) Console.Error.WriteLine(line);
                return 3;
            }
            Console.Out.WriteLine(FlushedPrefix + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Negative control: writes the same JSON straight over the store file (truncate, write, flush), as a naive
    /// save would. The parent should find torn stores.
    /// </summary>
    public static int RunInPlace(string storePath, long startGeneration)
    {
        for (var generation = startGeneration; ; generation++)
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(TortureSets.For(generation));
            using (var stream = new FileStream(storePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
            {
                // Several writes, like a streaming serializer, so a kill can land between them.
                for (var offset = 0; offset < bytes.Length; offset += 4096)
                    stream.Write(bytes, offset, Math.Min(4096, bytes.Length - offset));
                stream.Flush(flushToDisk: true);
            }
            Console.Out.WriteLine(FlushedPrefix + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
