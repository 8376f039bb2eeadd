/*
 * Drives the interface from a button press to a stored result. Creation links the fields by
 * element name and takes up the static hooks. Starting or leaving an attempt raises
 * AGameStartAndStop, whose handler here advances the attempt counter; a start then goes through
 * OpenAttempt, which waits for the tutorial, plays the start image and sets gravity and the timer
 * going. ShowScore ends the attempt by way of ShowResult, which scores, saves and unlocks. Steps
 * that wait keep their own attempt number and stop when the counter has moved on. The selected and
 * cleared levels live in GVar and are copied to and from the DataManager record.
 */
using System.Globalization;
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.Tweening;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Ads;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.UI;

/// <summary>
/// The interface controller: the three pages and the level browser, the opening of an attempt with its timer and hit
/// counter, and the result panel with scoring and best scores.
/// </summary>
public partial class UIMain : UIVariable
{
    /// <summary>
    /// The name is split at underscores into mark, kind and key: V_T_time is a Text bound under the
    /// key "time".
    /// </summary>
    const string MarkPrefix = "V_";

    /// <summary>
    /// Seconds of the attempt, summed by Timer in steps of 0.1; ShowResult stops the timer before
    /// the score is taken from it.
    /// </summary>
    public float time;
    public int hits;
    protected RectTransform? rankButtonRt;
    protected RectTransform? rankButtonRt2;
    protected RectTransform? nextButtonRt;

    /// <summary>
    /// Made once at creation and used both to start and to cancel the repeat, since passing the
    /// method itself would allocate a delegate each time.
    /// </summary>
    Action? timerTick;

    /// <summary>Counts attempts; a step of an attempt that has been left or restarted goes no further.</summary>
    int attempt;

    /// <summary>The attempt whose result is on its way or shown; a second result for it is not shown again.</summary>
    int resultAttempt = -1;

    protected override void Created()
    {
        // Linking comes first because the handlers hooked up below use the linked texts and
        // buttons without a null check.
        关联UIVariable();
        timerTick = Timer;
        // These three hooks are assigned, which replaces any handler set before, while the start
        // and stop hook further down is shared and so appended to.
        ASetRankButtonActive = SetRankButtonActive;
        AAddHits = AddHits;
        AShowScore = ShowScore;
        AGameStartAndStop += GameStartAndStop;
    }

    protected override void Started()
    {
        rankButtonRt = rankButton?.GetComponent<RectTransform>();
        rankButtonRt2 = rankButton2?.GetComponent<RectTransform>();
        nextButtonRt = nextButton?.GetComponent<RectTransform>();
        // The pulse tweens have to exist before PageChange, which only pauses and resumes them.
        SetButtonAnimation();
        PageChange(Page.Title);
        rankText!.Value = DataManager.LoadData().totalHiScore.ToString(CultureInfo.InvariantCulture);
    }

    // ---- page flow and level selection

    public void ToTitlePanel(CanvasGroup currentPanel)
    {
        // Only the game page has an attempt to end. The stop cancels the timer and the start image
        // and outdates the steps still waiting.
        if (currentPanel == gamePanel) AGameStartAndStop?.Invoke(false);
        GFunc.PanelFadeOutIn(currentPanel, titlePanel!);
        PageChange(Page.Title);
        AudioManager.instance?.PlaySound(AudioName.ButtonClick);
    }

    /// <summary>
    /// Takes the selection from the stored record, not from GVar. The limit is applied in memory
    /// and not saved here: a stored choice of 9 with 4 unlocked shows level 4.
    /// </summary>
    public void ToSelectPanel(CanvasGroup currentPanel)
    {
        var record = DataManager.LoadData();
        // A stored choice past the unlocked levels (a store copied from elsewhere) shows the highest unlocked one.
        record.selectLevId = Math.Min(record.selectLevId, record.clearedLevId);
        GVar.selectedLevId = record.selectLevId;
        GVar.clearedLevId = record.clearedLevId;
        SetSelectPanel(record);
        if (currentPanel == gamePanel) AGameStartAndStop?.Invoke(false);
        GFunc.PanelFadeOutIn(currentPanel, selectPanel!);
        PageChange(Page.Select);
        AudioManager.instance?.PlaySound(AudioName.ButtonClick);
    }

    public void ToGamePanel(CanvasGroup currentPanel)
    {
        // Coming from the game page means going on to the next level. The step is neither saved
        // nor limited here; it relies on nextButton being interactable only while the selected
        // level is below the cleared one.
        if (currentPanel == gamePanel) GVar.selectedLevId++;
        StartAttempt(currentPanel);
    }

    /// <summary>
    /// Leaves the selected level alone, so the same level starts again even when called from the
    /// game page.
    /// </summary>
    public void ToGamePanelRestart(CanvasGroup currentPanel) => StartAttempt(currentPanel);

    void StartAttempt(CanvasGroup currentPanel)
    {
        // An attempt starts between frames, as its replay starts it, so that its first frame is a whole one; a click
        // asks for it in the middle of a frame.
        if (GameObject.Scene.InFrame)
        {
            Steps.Run(StartAttemptAfterThisFrame(currentPanel), this);
            return;
        }
        // Raised before the fade: OpenAttempt runs at once up to its first wait, so time, hits and
        // their texts are already reset when the game page appears.
        AGameStartAndStop?.Invoke(true);
        GFunc.PanelFadeOutIn(currentPanel, gamePanel!);
        PageChange(Page.Game);
        AudioManager.instance?.PlaySound(AudioName.ButtonClick);
    }

    /// <summary>
    /// Goes back through StartAttempt, so the InFrame test is made again before anything starts.
    /// </summary>
    async Task StartAttemptAfterThisFrame(CanvasGroup currentPanel)
    {
        await Wait.EndOfFrame(Lifetime);
        StartAttempt(currentPanel);
    }

    /// <summary>
    /// Moves the selection within 0 to clearedLevId and stores it. With 3 as the highest unlocked
    /// level, stepping on from 3 gives 4, which is brought back to 3.
    /// </summary>
    public void SelectLevel(int addValue)
    {
        GVar.selectedLevId += addValue;
        if (GVar.selectedLevId < 0) GVar.selectedLevId = 0;
        if (GVar.selectedLevId > GVar.clearedLevId) GVar.selectedLevId = GVar.clearedLevId;
        var record = DataManager.LoadData();
        record.selectLevId = GVar.selectedLevId;
        DataManager.SaveData(record);
        SetSelectPanel(record);
        AudioManager.instance?.PlaySound(AudioName.LevelSelect);
    }

    public void CloseSuccessPanel() => GFunc.ShowPanel(successPanel!, false);

    public void CloseTeachingPanel()
    {
        GFunc.ShowPanel(teachingPanel!, false);
        // This flag is what OpenAttempt waits on; hiding the panel alone would leave the attempt
        // unopened.
        GVar.teachingMode = false;
    }

    /// <summary>
    /// Has to hold every button that PageButtons can return, because only those listed here get a
    /// tween and are paused on a page change. Unlinked entries are null and skipped by the callers.
    /// </summary>
    RectTransform?[] PulsingButtons() =>
    [
        startButton, rankButtonRt, leftButton, rightButton, playButton, rankButtonRt2, homeButton,
        returnButton, homeButton2, restartButton, nextButtonRt,
    ];

    RectTransform?[] PageButtons(Page page) => page switch
    {
        Page.Title => [startButton, rankButtonRt],
        Page.Select => [leftButton, rightButton, playButton, rankButtonRt2, homeButton],
        Page.Game => [returnButton, homeButton2, restartButton, nextButtonRt],
        _ => [],
    };

    void SetButtonAnimation()
    {
        foreach (var button in PulsingButtons())
        {
            if (button == null) continue;
            // The transform is the tween's target, and PageChange finds the tween again by that
            // same transform.
            Tween.ScaleTo(button.Transform, new Vector3(1.1f), 0.5f).SetEase(Ease.Linear).Yoyo();
        }
    }

    void PageChange(Page p)
    {
        // Pausing all first means the page being left need not be known. In the reverse order the
        // new page's buttons would be paused as well.
        foreach (var button in PulsingButtons())
            if (button != null) Tween.Pause(button.Transform);
        foreach (var button in PageButtons(p))
            if (button != null) Tween.Resume(button.Transform);
    }

    /// <summary>
    /// The level number is the index into the scores split at "-": "0-120-95" with level 2 selected
    /// shows 95. The list must therefore reach as far as the selected level.
    /// </summary>
    void SetSelectPanel(Datas data)
    {
        GVar.selectedLevId = data.selectLevId;
        GFunc.ShowPanel(rankButtonGroup2!, data.selectLevId > 0);
        levText0!.Value = "Level " + LevelNumber(GVar.selectedLevId);
        var parts = data.hiScores.Split('-');
        Log.Info("data.hiScores长度=" + parts.Length.ToString(CultureInfo.InvariantCulture));
        var best = parts[GVar.selectedLevId];
        hiScoreText!.Value = "Hi-Score " + best;
        rankText2!.Value = best;
    }

    // ---- the attempt: opening sequence, timer, hits

    public void GameStartAndStop(bool start)
    {
        // Advanced on a stop too, so that an opening or a result still waiting is dropped when the
        // player leaves, not only on a restart.
        attempt++;
        // A start or a stop ends whatever the previous attempt still had running: its timer and its opening.
        StartTimer(false);
        if (startImage != null) Tween.Kill(startImage);
        if (!start)
        {
            GVar.gameRunning = false;
            return;
        }
        Steps.Run(OpenAttempt(attempt), this);
    }

    /// <summary>
    /// Once the tutorial is closed, play begins after about 3.5 seconds: a wait of 0.5, the image
    /// filling for 1 and emptying for 2.
    /// </summary>
    async Task OpenAttempt(int thisAttempt)
    {
        time = 0f;
        hits = 0;
        levText!.Value = "Lv " + LevelNumber(GVar.selectedLevId);
        timeText!.Value = TimeText(0f);
        hitsText!.Value = "0";
        GVar.gameRunning = false;
        // Only level 0 has the tutorial; for other levels the condition awaited below already
        // holds.
        GVar.teachingMode = GVar.selectedLevId == 0;
        GFunc.ShowPanel(teachingPanel!, GVar.selectedLevId == 0);

        await Wait.Until(() => !GVar.teachingMode, Lifetime);
        // The counter can change during a wait, so it is compared after each one: a step started
        // as attempt 5 ends here once the counter is 6.
        if (thisAttempt != attempt) return;
        await Wait.Seconds(0.5f, Lifetime);
        if (thisAttempt != attempt) return;

        var image = startImage!;
        Tween.To(image, () => image.FillAmount, f => image.FillAmount = f, 1f, 1f).SetEase(Ease.OutCubic).Unscaled()
            .OnComplete(() =>
                Tween.To(image, () => image.FillAmount, f => image.FillAmount = f, 0f, 2f).SetEase(Ease.InQuart).Unscaled()
                    .OnComplete(() =>
                    {
                        if (thisAttempt != attempt) return;
                        // ShowResult sets gravity to zero, so each opening has to set it anew.
                        // Play and timer start only here, after the image has emptied.
                        Physics.Gravity = new Vector3(0f, GVar.gravity, 0f);
                        GVar.gameRunning = true;
                        StartTimer(true);
                    }));
    }

    /// <summary>
    /// Cancelling is also asked for when no repeat is running, as GameStartAndStop does it on every
    /// start and stop.
    /// </summary>
    public void StartTimer(bool isOn)
    {
        var scheduler = GameObject.Scene.Scheduler;
        if (isOn) scheduler.Repeat(this, timerTick!, 0.1f, 0.1f);
        else scheduler.CancelRepeat(timerTick!);
    }

    public void Timer()
    {
        // HudTexts finds its prepared text by exact equality with a sum built by the same
        // additions of 0.1f from zero. With another step the text would be made afresh at nearly
        // every tick.
        time += 0.1f;
        timeText!.Value = HudTexts.Time(time);
    }

    public void AddHits()
    {
        hits++;
        hitsText!.Value = HudTexts.Count(hits);
    }

    public void SetRankButtonActive(bool active)
    {
        rankButton!.Interactable = active;
        rankButton2!.Interactable = active;
    }

    // ---- the result

    public void ShowScore(bool success, int maxCount)
    {
        // A piece's two probes can both cross the failure line: the attempt's result is shown once.
        if (resultAttempt == attempt) return;
        // Set before ShowResult waits, so a second call during the delay is turned away. The
        // initial -1 matches no attempt, as the counter only rises from 0.
        resultAttempt = attempt;
        Steps.Run(ShowResult(success, maxCount, attempt), this);
    }

    async Task ShowResult(bool success, int maxCount, int thisAttempt)
    {
        // This part runs within the ShowScore call, so the time is final at once, while gravity
        // stays on until the delay is over.
        StartTimer(false);
        GVar.gameRunning = false;
        await Wait.Seconds(0.2f, Lifetime);
        // An attempt left or restarted within the 0.2 seconds gets no panel, no score and no save.
        if (thisAttempt != attempt) return;
        Physics.Gravity = Vector3.Zero;
        SetScorePanel(success, maxCount);
        GFunc.ShowElasticPanel(successPanel!, true);
        GgAction.AShowIad?.Invoke();
    }

    /// <summary>
    /// Begins at 10000 and multiplies by 0.99 for each second per piece and each penalty point for
    /// hits. With 10 pieces, 20 seconds and 13 hits the exponents are 2 and 4, and 0.99 to the 6th
    /// gives 9414, the fraction being cut off. maxCount1 must not be 0, since the integer division
    /// would throw.
    /// </summary>
    public static int GetScore(float time1, int hits1, int maxCount1)
    {
        var q = time1 / maxCount1;
        // Seconds per piece to one decimal, a tie going to the even digit: 2.25 becomes 2.2.
        var r = Math.Round((double)q * 10.0, MidpointRounding.ToEven) / 10.0;
        var a = MathF.Pow(0.99f, (float)r);
        // Each full set of maxCount1 hits costs one point and each hit left over another: with 10
        // pieces, 10 hits cost 1, 13 cost 4 and 9 cost 9.
        var e = hits1 / maxCount1 + hits1 % maxCount1;
        var b = MathF.Pow(0.99f, e);
        return (int)(a * b * 10000f);
    }

    public void SetScorePanel(bool success, int maxCount)
    {
        titleS!.Value = "Failed";
        var score = 0;
        var record = DataManager.LoadData();
        var parts = record.hiScores.Split('-');
        // Kept apart because the array element may be replaced below, while the score line shows
        // the best from before this attempt.
        var oldBestText = parts[GVar.selectedLevId];
        // A best that is not a number (a damaged store) counts as none rather than ending the result.
        var oldBest = int.TryParse(oldBestText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;

        if (success)
        {
            titleS.Value = "Succeeded";
            score = GetScore(time, hits, maxCount);
        }
        if (score > oldBest)
        {
            var newBest = score.ToString(CultureInfo.InvariantCulture);
            rankText2!.Value = newBest;
            // Replaced before the joined text and the total are made from the array, so that both
            // include the new best.
            parts[GVar.selectedLevId] = newBest;
            record.hiScores = DataManager.ArrayToString(parts);
            var total = DataManager.GetTotalHiScore(parts);
            record.totalHiScore = total;
            rankText!.Value = total.ToString(CultureInfo.InvariantCulture);
            DataManager.SaveData(record);
            APostScore?.Invoke(score, total);
            AudioManager.instance?.PlaySound(AudioName.NewScore);
        }
        levText2!.Value = LevelNumber(GVar.selectedLevId);
        timeText2!.Value = timeText!.Value;
        hitsText2!.Value = hitsText!.Value;
        scoreText!.Value = score.ToString(CultureInfo.InvariantCulture) + " / " + oldBestText;
        // Done last because SaveClearedLevel loads and saves the record by itself; before the save
        // above, its unlocked level could be overwritten by the record held here.
        nextButton!.Interactable = SaveClearedLevel(success);
    }

    /// <summary>
    /// Unlocks one more level when the highest unlocked one is beaten, and returns whether there is
    /// a next level to play. Beating level 3 with 3 unlocked gives 4 and true. With a maxLev of 10,
    /// beating level 9 unlocks nothing and returns false. A lower level returns true even after a
    /// failure.
    /// </summary>
    public bool SaveClearedLevel(bool success)
    {
        if (success && GVar.selectedLevId == GVar.clearedLevId && GVar.clearedLevId < GVar.maxLev - 1)
        {
            GVar.clearedLevId++;
            var record = DataManager.LoadData();
            record.clearedLevId = GVar.clearedLevId;
            DataManager.SaveData(record);
        }
        return GVar.selectedLevId < GVar.clearedLevId;
    }

    /// <summary>
    /// 12.34 becomes "12 ' 3". The invariant culture guarantees the point that is replaced, and
    /// HudTexts builds its prepared texts with this method, so both change together.
    /// </summary>
    public static string TimeText(float seconds) =>
        seconds.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", " ' ", StringComparison.Ordinal);

    /// <summary>
    /// At least two digits: 7 gives "07", and level 0 shows as "00".
    /// </summary>
    static string LevelNumber(int level) => level.ToString("00", CultureInfo.InvariantCulture);

    // ---- bindings

    /// <summary>The kind prefixes of marked elements and the type each names.</summary>
    public Dictionary<string, string> GetDic() => new()
    {
        ["T"] = "Text",
        ["I"] = "Image",
        ["RI"] = "RawImage",
        ["B"] = "Button",
        ["CG"] = "CanvasGroup",
        ["RT"] = "RectTransform",
    };

    /// <summary>Collect: regenerates the source of <see cref="UIVariable"/> from the marked elements and writes it
    /// over the project's file. Writes nothing when an element is malformed or the sources are not at hand.</summary>
    public void 获取UIVariable()
    {
        var source = CollectUIVariableSource();
        if (source == null) return;
        var path = UIVariableSource.FilePath;
        if (path == null)
        {
            Log.Error("The binding record's source file is not at hand; this command works in a development build.");
            return;
        }
        File.WriteAllText(path, source);
        Log.Info("脚本已更新");
    }

    /// <summary>The text the collect command would write, or null when a marked element stops it.</summary>
    public string? CollectUIVariableSource()
    {
        var dictionary = GetDic();
        var marked = new List<(string Prefix, string Key)>();
        foreach (var name in MarkedNames())
        {
            // Objects named as shadow copies are left out, so that a copy adds no entry of its
            // own.
            if (name.Contains(Shadow.CopySuffix, StringComparison.Ordinal)) continue;
            if (!IsMarked(name)) continue;
            var pieces = name.Split('_');
            if (pieces.Length < 3 || !dictionary.ContainsKey(pieces[1]))
            {
                Log.Error($"'{name}' is not a valid marked element name (V_<T|I|RI|B|CG|RT>_<key>); nothing was written.");
                return null;
            }
            // A further underscore ends the key: V_B_play_2 is recorded with the key "play", just
            // as linking reads it.
            marked.Add((pieces[1], pieces[2]));
        }
        return UIVariableSource.Generate(marked, dictionary);
    }

    /// <summary>Link: binds every marked element under the controller to its field by key.</summary>
    public void 关联UIVariable()
    {
        var dictionary = GetDic();
        foreach (var element in MarkedElements())
        {
            var name = element.Name;
            if (!IsMarked(name)) continue;
            var pieces = name.Split('_');
            // Linking passes over an unknown kind, where collecting would stop with an error. Only
            // a known kind without a key ends the linking, with the elements bound so far kept.
            if (pieces.Length < 2 || !dictionary.ContainsKey(pieces[1])) continue;
            if (pieces.Length < 3)
            {
                Log.Error($"'{name}' has no key; linking stopped there.");
                return;
            }
            var key = pieces[2];
            // The cases have to match the keys of GetDic: a kind added only there would pass the
            // test above and bind nothing.
            switch (pieces[1])
            {
                case "T": BindingText(key, element.GetComponent<Text>()); break;
                case "I": BindingImage(key, element.GetComponent<Image>()); break;
                case "RI": BindingRawImage(key, element.GetComponent<RawImage>()); break;
                case "B": BindingButton(key, element.GetComponent<Button>()); break;
                case "CG": BindingCG(key, element.GetComponent<CanvasGroup>()); break;
                case "RT": BindingRT(key, element.GetComponent<RectTransform>()); break;
            }
        }
    }

    static bool IsMarked(string name) => name.Length >= 2 && name.StartsWith(MarkPrefix, StringComparison.Ordinal);

    IEnumerable<string> MarkedNames() => MarkedElements().Select(e => e.Name);

    /// <summary>Every object with a rect transform under the controller, itself included, inactive ones too, depth first.</summary>
    List<GameObject> MarkedElements()
    {
        var rects = new List<RectTransform>();
        GameObject.GetComponentsInChildren(rects, includeInactive: true);
        return rects.Select(r => r.GameObject).ToList();
    }
}
