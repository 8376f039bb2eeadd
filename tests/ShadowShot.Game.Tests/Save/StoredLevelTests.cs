/*
 * Runs the whole game without a window on a prepared preferences file and checks how it copes with
 * level numbers that are out of range. Each case writes encrypted values with one store, starts
 * the game on a second store over the same path, walks through the pages by clicks and keys, then
 * reads the file with a third store. What the page shows and what the file holds are checked
 * apart, because a bad number is replaced in memory at once but stays in the file until the player
 * steps to another level.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.Save;

/// <summary>
/// Stored level numbers that no level has (a store edited by hand, or written by another build): every way onto the
/// select page and off it must keep working, with the selection inside 0 … the unlocked level.
/// </summary>
public sealed class StoredLevelTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-stored-level-").FullName;

    string FilePath => Path.Combine(folder, "prefs.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static string E(string plain) => DataManager.Encrypt(plain, DataManager.mm);

    /// <summary>Each row: the stored selectLevId and clearedLevId texts, the steps taken through the real input, the
    /// page's level text afterwards, and what the store's file holds under selectLevId afterwards.</summary>
    [Theory]
    [InlineData("99", "3", "start", "Level 00", "99")]
    [InlineData("-1", "3", "start", "Level 00", "-1")]
    [InlineData("2", "99", "start", "Level 00", "2")]
    [InlineData("2", "-5", "start", "Level 00", "2")]
    [InlineData("5", "3", "start", "Level 03", "5")]
    [InlineData("99", "3", "start right", "Level 01", "1")]
    [InlineData("99", "99", "start right", "Level 00", "0")]
    [InlineData("-1", "3", "start left", "Level 00", "0")]
    [InlineData("2", "-5", "start right", "Level 00", "0")]
    [InlineData("99", "3", "start play", "Lv 00", "99")]
    [InlineData("99", "3", "start play close esc", "Level 00", "99")]
    [InlineData("99", "3", "start play close esc right", "Level 01", "1")]
    [InlineData("2", "99", "start play close esc right", "Level 00", "0")]
    public void A_level_number_out_of_range_counts_as_level_0_at_every_entry_point(
        string storedSelect, string storedCleared, string steps, string shown, string storedSelectAfter)
    {
        // This store is flushed before the game opens its own on the same path, so the game meets
        // these values exactly as it would on a cold start.
        var seed = new PreferencesStore(FilePath);
        seed.SetString(DataManager.SelectLevId, E(storedSelect));
        seed.SetString(DataManager.ClearedLevId, E(storedCleared));
        seed.SetString(DataManager.HiScore, E(DataManager.InitHiScore()));
        seed.SetString(DataManager.TotalHiScore, E("0"));
        Assert.True(seed.Flush());
        // Opened before the game starts and read after it is disposed, so errors logged while
        // loading or shutting down fail the test too.
        using var capture = Log.Capture();

        using (var game = HeadlessGame.Start(new PreferencesStore(FilePath)))
        {
            // Follows the page on view: the select page and the game page have separate level
            // labels, so "play" switches the name and "esc" switches it back.
            var shownText = "V_T_levText0";
            foreach (var step in steps.Split(' '))
            {
                switch (step)
                {
                    case "start": game.Click("V_RT_startButton"); break;
                    case "right": game.Click("V_RT_rightButton"); break;
                    case "left": game.Click("V_RT_leftButton"); break;
                    case "play":
                        game.Click("V_RT_playButton");
                        shownText = "V_T_levText";
                        break;
                    case "close": game.Click("TeachingClose"); break;
                    case "esc":
                        game.Host.Input.PressKey(Key.Escape);
                        game.Host.StepFrame();
                        shownText = "V_T_levText0";
                        break;
                }
                // A page change takes a second, and the incoming page takes no clicks until it
                // ends; with a shorter wait the next step would fall on a page that is not ready.
                game.Host.StepSeconds(1.1f);
            }

            Assert.Equal(shown, game.TextOf(shownText));
            // Max keeps the range valid should clearedLevId be negative; the next assertion then
            // checks that number by itself.
            Assert.InRange(GVar.selectedLevId, 0, Math.Max(0, GVar.clearedLevId));
            Assert.InRange(GVar.clearedLevId, 0, GVar.maxLev - 1);
        }
        Assert.Empty(capture.Errors);
        // A fresh store reads the disk, not the game's memory. With 99 stored, "start" alone
        // leaves 99 in the file, while "start right" writes 1.
        var after = new PreferencesStore(FilePath);
        Assert.Equal(storedSelectAfter, DataManager.Decrypt(after.GetString(DataManager.SelectLevId, ""), DataManager.mm));
    }
}
