/*
 * Drives the Debug0 component found in a headless game scene and checks its effect on saved
 * progress, on a running attempt and on which graphics take clicks. The save tests first write
 * known values through DataManager, call the Debug0 method directly, then load again and compare.
 * The raycast tests either build a small object tree and hand it over as parentObj, or use the
 * parent the scene already set and click the real buttons.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Engine.UI;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Save;
using ShadowShot.Game.Tests.Save;

namespace ShadowShot.Game.Tests.DevTools;

public class Debug0Tests
{
    /// <summary>
    /// Best scores joined by '-', with the level as index: level 1 has 9100 and level 2 has 8800,
    /// which add up to the 17900 saved as the total beside them.
    /// </summary>
    static readonly string SomeBests = "0-9100-8800-0-0-0-0-0-0-0-0-0-0-0-0-0";

    static Debug0 DebugOf(HeadlessGame game) => game.Scene.FindAll<Debug0>().Single();

    [Fact]
    public void Deleting_the_save_empties_the_whole_store_on_disk_and_a_load_then_gives_the_empty_store_values()
    {
        using var store = new SaveTestStore();
        using var game = HeadlessGame.Start(store.Recorder);
        DataManager.SaveData(new Datas { selectLevId = 2, clearedLevId = 3, hiScores = SomeBests, totalHiScore = 17900 });
        // This key is not among the values DataManager saves here, so the empty snapshot below
        // shows that the whole store went, not just the progress. The flush puts everything on
        // disk first; otherwise an empty file would prove nothing.
        store.Recorder.SetString("TimeIad", "1234");
        store.Recorder.Flush();
        using var log = Log.Capture();

        DebugOf(game).删除存档();

        Assert.Equal(["存档已删除"], log.Lines);
        // A second store opened on the same file sees what is on disk, not what the first one
        // holds in memory.
        var reopened = new PreferencesStore(store.FilePath);
        Assert.Empty(reopened.Snapshot());
        var empty = DataManager.LoadData();
        Assert.Equal((0, 0, DataManager.InitHiScore(), 0), (empty.selectLevId, empty.clearedLevId, empty.hiScores, empty.totalHiScore));
    }

    [Fact]
    public void Deleting_the_save_during_an_attempt_lets_it_go_on_and_its_result_lands_in_the_empty_store()
    {
        using var game = HeadlessGame.Start();
        DataManager.SaveData(new Datas { selectLevId = 2, clearedLevId = 3, hiScores = SomeBests, totalHiScore = 17900 });
        using var attempt = AttemptDriver.Begin(2);
        Assert.True(game.Host.StepUntil(() => attempt.Playing, maxFrames: 400));

        // The piece count is taken before the deletion, so that the comparison 30 frames later
        // shows the level was neither cleared away nor rebuilt.
        var pieces = game.Levels.Transform.ChildCount;
        DebugOf(game).删除存档();
        game.Host.StepFrames(30);
        Assert.True(attempt.Playing);
        Assert.Equal(pieces, game.Levels.Transform.ChildCount);
        // HasKey is the predicate: none of the four progress keys may exist, so the running
        // attempt has not written them back.
        Assert.DoesNotContain(new[] { DataManager.SelectLevId, DataManager.ClearedLevId, DataManager.HiScore, DataManager.TotalHiScore }, game.Preferences.HasKey);

        // Ends the attempt as a success without having to play it; the outcome follows some frames
        // later, hence the wait.
        game.Levels.GameSucceeded();
        Assert.True(game.Host.StepUntil(() => attempt.Outcome != null, maxFrames: 120));
        game.Host.StepFrames(30);
        var after = DataManager.LoadData();
        Assert.Equal(0, after.selectLevId);
        // Index 2 is the level the attempt was begun on, so its score must stand in that slot of
        // the newly made list.
        Assert.Equal(attempt.Outcome!.Value.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), after.hiScores.Split('-')[2]);
    }

    [Fact]
    public void Clearing_all_levels_unlocks_level_15_and_keeps_the_other_three_values()
    {
        using var game = HeadlessGame.Start();
        DataManager.SaveData(new Datas { selectLevId = 2, clearedLevId = 3, hiScores = SomeBests, totalHiScore = 17900 });
        using var log = Log.Capture();

        DebugOf(game).通关();

        var after = DataManager.LoadData();
        Assert.Equal((2, 15, SomeBests, 17900), (after.selectLevId, after.clearedLevId, after.hiScores, after.totalHiScore));
        Assert.Contains("ClearedLevId = 15", log.Lines);
    }

    [Fact]
    public void After_clearing_all_levels_the_selection_page_reaches_level_15()
    {
        using var game = HeadlessGame.Start();
        DebugOf(game).通关();
        game.Click("V_RT_startButton");
        game.Host.StepFrames(120);
        // Twenty clicks are more than needed to reach 15, so the label also shows that further
        // clicks do not go past the last level.
        for (var i = 0; i < 20; i++) game.Click("V_RT_rightButton");
        Assert.Equal("Level 15", game.TextOf("V_T_levText0"));
    }

    [Fact]
    public void A_button_with_a_label_and_a_face_counts_two_and_shadow_copies_are_left_alone()
    {
        using var game = HeadlessGame.Start();
        var root = new GameObject("Root");
        root.AddComponent<RectTransform>();
        var button = Element("Button", root);
        var face = button.AddComponent<Image>();
        button.AddComponent<Button>();
        var label = Element("Label", button).AddComponent<Text>();
        label.GameObject.AddComponent<Shadow>();
        var faceShadow = button.AddComponent<Shadow>();
        var hidden = Element("Hidden", root);
        var hiddenImage = hidden.AddComponent<Image>();
        // An inactive object keeps its raycast target and is not counted, which the last assertion
        // checks.
        hidden.SetActive(false);
        var shadowCopies = new[] { label.GameObject.GetComponent<Shadow>()!.Copy!, faceShadow.Copy! }.Select(c => c.GetComponent<Graphic>()!).ToList();
        // Switched on by hand, so that finding them still on afterwards shows the command passed
        // them by. The expected count of 2 is therefore the button's face and its label, without
        // the two copies and the hidden image.
        foreach (var copy in shadowCopies) copy.RaycastTarget = true;

        var debug = DebugOf(game);
        debug.parentObj = root.Transform;
        using var log = Log.Capture();
        debug.关闭所有子对象的射线检测();

        Assert.Equal(["已关闭射线检测2个"], log.Lines);
        Assert.False(face.RaycastTarget);
        Assert.False(label.RaycastTarget);
        Assert.All(shadowCopies, c => Assert.True(c.RaycastTarget));
        Assert.True(hiddenImage.RaycastTarget);
    }

    [Fact]
    public void Under_the_interface_root_the_buttons_stop_taking_clicks()
    {
        using var game = HeadlessGame.Start();
        DebugOf(game).关闭所有子对象的射线检测();
        game.Click("V_RT_startButton");
        game.Host.StepFrames(40);
        // The title panel staying fully visible and the selection page at zero show that the click
        // on the start button reached nothing.
        Assert.Equal(1f, game.Panel("V_CG_titlePanel").Alpha);
        Assert.Equal(0f, game.Panel("V_CG_selectPanel").Alpha);
    }

    [Fact]
    public void Without_a_parent_it_says_so_and_does_nothing()
    {
        using var game = HeadlessGame.Start();
        var debug = DebugOf(game);
        debug.parentObj = null;
        using var log = Log.Capture();
        debug.关闭所有子对象的射线检测();
        Assert.Equal(["父对象不能为空"], log.Lines);
        game.Click("V_RT_startButton");
        game.Host.StepFrames(40);
        // The start button still works, so no raycast target was switched off before the missing
        // parent was noticed.
        Assert.True(game.Panel("V_CG_selectPanel").Alpha > 0f);
    }

    static GameObject Element(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.AddComponent<RectTransform>();
        return go;
    }
}
