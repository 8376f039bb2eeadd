using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Save;

namespace ShadowShot.Benchmarks;

/// <summary>
/// What a save costs the thread that calls it (the frame thread, in the game): the four values enciphered and set,
/// then the flush, on a real store file in a temporary folder. Each iteration is one <see cref="DataManager.SaveData"/>
/// timed alone, so the statistics show the slow saves as well as the typical one. <see cref="Background"/> false
/// writes the file in the call; true hands the write to the store's background writer.
/// </summary>
[MemoryDiagnoser]
[AllStatisticsColumn]
[Config(typeof(PercentilesConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 1000, invocationCount: 1)]
public class SaveBenchmarks : IDisposable
{
    readonly Datas record = new() { selectLevId = 7, clearedLevId = 9, hiScores = "0-9443-9120-8873-8650-8412-8007-7930-7711-7604-0-0-0-0-0-0", totalHiScore = 76750 };
    string? folder;
    PreferencesStore? store;
    Scene? scene;

    sealed class PercentilesConfig : ManualConfig
    {
        public PercentilesConfig() => AddColumn(StatisticColumn.P90, StatisticColumn.P95);
    }

    [Params(false, true)]
    public bool Background { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("shadowshot-save-bench-").FullName;
        store = new PreferencesStore(Path.Combine(folder, "prefs.json"), writeInBackground: Background);
        scene = new Scene(new HostServices { Preferences = store });
        DataManager.SaveData(record);
        store.WaitForWrites(TimeSpan.FromSeconds(10));
    }

    [Benchmark]
    public void SaveData()
    {
        record.selectLevId ^= 1;
        DataManager.SaveData(record);
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        store?.Dispose();
        store = null;
        scene?.Dispose();
        scene = null;
        if (folder != null) Directory.Delete(folder, recursive: true);
        folder = null;
        GC.SuppressFinalize(this);
    }
}
