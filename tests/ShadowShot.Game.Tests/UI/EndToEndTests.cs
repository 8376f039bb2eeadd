/*
 * Plays level 0 from the title page to a win, closes the game, starts it again on the same file
 * and expects the score and the unlocked level to be there. Only the winning move is staged, by
 * placing the piece on its shadow; the page changes go through real clicks. The folder is new for
 * each test and removed afterwards, so the second start can know only what the first one wrote.
 */
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.UI;

public sealed class EndToEndTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-e2e-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_won_attempt_leaves_its_best_and_the_unlock_in_the_store_for_the_next_start_of_the_app()
    {
        var file = Path.Combine(folder, "prefs.json");
        string score;
        using (var game = HeadlessGame.Start(new PreferencesStore(file)))
        {
            game.Click("V_RT_startButton");
            game.Host.StepSeconds(1.1f);
            Assert.True(game.Panel("V_CG_selectPanel").Interactable);
            Assert.Equal("Level 00", game.TextOf("V_T_levText0"));
            game.Click("V_RT_playButton");
            // Lets the game page and its tutorial finish appearing before the close button is
            // clicked.
            game.Host.StepSeconds(1.1f);
            game.Click("TeachingClose");
            Assert.True(game.Host.StepUntil(() => GVar.gameRunning, 300));
            game.Host.StepSeconds(0.5f);

            // The scripted part: the piece is knocked straight onto its shadow.
            HeadlessGame.Place(game.Piece(0), game.Shadow(0).Transform.Position);
            Assert.True(game.Host.StepUntil(() => game.Panel("V_CG_successPanel").Alpha == 1f, 120));
            Assert.Equal("Succeeded", game.TextOf("V_T_titleS"));
            // The label reads "score / something"; the part before the slash is kept as text so it
            // can be compared unchanged after the restart.
            score = game.TextOf("V_T_scoreText").Split(" / ")[0];
            Assert.True(int.Parse(score, System.Globalization.CultureInfo.InvariantCulture) > 9000);
            Assert.True(game.Element<ShadowShot.Engine.UI.Button>("V_B_nextButton").Interactable);
        }

        using (var again = HeadlessGame.Start(new PreferencesStore(file)))
        {
            var saved = DataManager.LoadData();
            // Best scores are stored as one text joined by dashes with one entry per level, so the
            // first belongs to level 0.
            Assert.Equal(score, saved.hiScores.Split('-')[0]);
            // Clearing level 0 moves the highest unlocked level from 0 to 1.
            Assert.Equal(1, saved.clearedLevId);
            again.Click("V_RT_startButton");
            again.Host.StepSeconds(1.1f);
            Assert.Equal("Hi-Score " + score, again.TextOf("V_T_hiScoreText"));
        }
    }
}
