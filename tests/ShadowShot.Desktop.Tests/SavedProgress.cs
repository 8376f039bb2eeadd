using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Save;
using ShadowShot.Game.SceneSetup;

namespace ShadowShot.Desktop.Tests;

/// <summary>A preferences file read and written by the game's own code, on a scene of the headless host, while no
/// game runs on it. Tests that use it belong to <see cref="InProcessGameScenes"/>.</summary>
internal static class SavedProgress
{
    public static T With<T>(string prefs, Func<T> work)
    {
        var store = new PreferencesStore(prefs);
        using var host = new HeadlessHost(GameScene.Build, store);
        var result = work();
        store.Flush();
        Preferences.FinishWrites(store);
        return result;
    }

    /// <summary>Saves progress with the levels up to <paramref name="level"/> unlocked and that one selected, as a
    /// player who has come that far has it.</summary>
    public static void UnlockUpTo(string prefs, int level) => With(prefs, () =>
    {
        var progress = DataManager.LoadData();
        progress.clearedLevId = level;
        progress.selectLevId = level;
        DataManager.SaveData(progress);
        return level;
    });

    /// <summary>The best score of <paramref name="level"/> in the saved progress.</summary>
    public static long BestOf(string prefs, int level) =>
        With(prefs, () => long.Parse(DataManager.LoadData().hiScores.Split('-')[level], System.Globalization.CultureInfo.InvariantCulture));
}
