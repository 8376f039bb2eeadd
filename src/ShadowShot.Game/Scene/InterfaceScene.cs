/*
 * Builds the whole interface as objects and components and returns the UIMain that the click
 * handlers call. Build lays the nested panels and empty pages, adds UIMain, then has one method
 * fill each page; all of these but the game page's return a KeyPanel, which Build hands to
 * DesktopKeys. Element, Label and Button place things at fractions of their parent, after which
 * Below, Above and OnCardFoot restack some at fixed distances. Those three read an element that is
 * already placed, so a column is stacked outward from its fixed end. Siblings draw in child order,
 * so the order of creation decides what covers what.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.SceneSetup;

/// <summary>
/// The interface tree: the root panel, the safe panel with the banner panel first, then the title, select and game
/// pages, the result panel and the tutorial panel. Elements the controller drives are named V_&lt;kind&gt;_&lt;key&gt;
/// and bound by that name; the rest is decoration. Units: a 1080 by 1920 canvas for the default screen.
/// </summary>
public static class InterfaceScene
{
    static readonly Color Ink = Color.FromHex("#F5F7FA");
    static readonly Color Dim = Color.FromHex("#AAB4C3");
    static readonly Color Accent = Color.FromHex("#FFB74D");
    /// <summary>
    /// ButtonFace marks the buttons that lead into or on with play (Start, Play, Again, Next, Got
    /// it); QuietFace is for the other buttons and the muted chip.
    /// </summary>
    static readonly Color ButtonFace = Color.FromHex("#3D5AFE");
    static readonly Color QuietFace = Color.FromHex("#37474F");
    static readonly Color Card = Color.FromHex("#263042F2");

    /// <summary>The spacing rule of every panel: elements stacked in a column sit this many units apart.</summary>
    const float Gap = 48f;

    /// <summary>A card keeps this many units between its edge and the buttons along it.</summary>
    const float Pad = 64f;

    /// <summary>
    /// The canvas height is worked out once, from the screen size at the time of the call: a 1080
    /// by 2400 screen gives 2400 units, while 1920 by 1080 gives the larger of 1920 and 607.5, so
    /// 1920.
    /// </summary>
    public static UIMain Build()
    {
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // 1080 by 1920 units on a 9 by 16 screen; a narrower screen keeps the 1080 units across and grows taller.
        canvas.ReferenceHeight = MathF.Max(1920f, 1080f * Screen.Height / Screen.Width);

        var maxPanel = Stretch("MaxPanel", canvasObject.Transform);
        var safePanel = Stretch("SafePanel", maxPanel);
        // The pages live in the banner panel, so that lifting it above a banner lifts the whole interface.
        var banner = Stretch("BannerPanel", safePanel);
        var fitter = safePanel.GameObject.AddComponent<SafeAreaSet>();
        fitter.maxPanel = maxPanel.GameObject.GetRequiredComponent<RectTransform>();
        new GameObject("StatusBar").AddComponent<StatusBar>();

        // Later siblings draw over earlier ones and are hit first, so the result panel covers the
        // game page and the tutorial covers them all. Only the title starts shown.
        var title = Page("V_CG_titlePanel", banner, shown: true);
        var select = Page("V_CG_selectPanel", banner, shown: false);
        var game = Page("V_CG_gamePanel", banner, shown: false);
        var result = Page("V_CG_successPanel", banner, shown: false);
        var teaching = Page("V_CG_teachingPanel", banner, shown: false);

        // Added before the pages are filled because their click handlers capture it. At this
        // moment the five pages exist but their contents do not, so a lookup by name made while it
        // is being added would miss every label and button.
        var ui = canvasObject.AddComponent<UIMain>();
        var titleKeys = BuildTitle(title, ui);
        var selectKeys = BuildSelect(select, ui);
        BuildGame(game);
        var resultKeys = BuildResult(result, ui, game);
        var teachingKeys = BuildTeaching(teaching, ui);
        // The transition panel is given MaxPanel as its parent, not the safe panel, so the fitter
        // on SafePanel does not govern it.
        AdsScene.Build(AdsScene.BuildTransitionPanel(maxPanel));

        var keys = canvasObject.AddComponent<DesktopKeys>();
        keys.ui = ui;
        keys.gamePanel = game;
        keys.teachingPanel = teaching;
        // Listed from the topmost panel down, the reverse of the drawing order. The game page has
        // no entry here; it is passed separately as gamePanel.
        keys.panels = [teachingKeys, resultKeys, selectKeys, titleKeys];

        canvasObject.AddComponent<SoundSwitch>().mutedIcon = BuildMutedIcon(safePanel);
        return ui;
    }

    static KeyPanel BuildTitle(CanvasGroup page, UIMain ui)
    {
        var t = page.Transform;
        Label("Title", t, "SHADOW SHOT", new Vector2(0.5f, 0.78f), 124f, Ink, bold: true, shadow: true);
        Label("Subtitle", t, "knock every piece onto its shadow", new Vector2(0.5f, 0.72f), 46f, Dim);
        var start = Button("V_RT_startButton", t, "Start", new Vector2(0.5f, 0.47f), new Vector2(520f, 170f), ButtonFace, 72f);
        start.Clicked += () => ui.ToSelectPanel(page);
        // The empty caption makes Button add no label of its own; the two labels below fill the
        // face instead.
        var rank = Button("V_B_rankButton", t, "", new Vector2(0.5f, 0.35f), new Vector2(520f, 130f), QuietFace, 48f);
        // Replaces the 0.35 anchor given above: rank takes start's anchor at 0.47 and sits 85 + 48
        // + 65 = 198 units below it.
        Below(start, rank);
        Label("RankCaption", rank.Transform, "Total best", new Vector2(0.5f, 0.72f), 34f, Dim);
        Label("V_T_rankText", rank.Transform, "0", new Vector2(0.5f, 0.36f), 56f, Accent, bold: true, shadow: true);
        return new KeyPanel(page, start);
    }

    static KeyPanel BuildSelect(CanvasGroup page, UIMain ui)
    {
        var t = page.Transform;
        Label("SelectCaption", t, "Choose a level", new Vector2(0.5f, 0.8f), 60f, Dim);
        Label("V_T_hiScoreText", t, "Hi-Score 0", new Vector2(0.5f, 0.58f), 56f, Accent);
        Label("V_T_levText0", t, "Level 00", new Vector2(0.5f, 0.66f), 110f, Ink, bold: true, shadow: true);
        var left = Button("V_RT_leftButton", t, "<", new Vector2(0.12f, 0.66f), new Vector2(150f, 150f), QuietFace, 90f);
        left.Clicked += () => ui.SelectLevel(-1);
        var right = Button("V_RT_rightButton", t, ">", new Vector2(0.88f, 0.66f), new Vector2(150f, 150f), QuietFace, 90f);
        right.Clicked += () => ui.SelectLevel(1);
        var play = Button("V_RT_playButton", t, "Play", new Vector2(0.5f, 0.43f), new Vector2(520f, 170f), ButtonFace, 72f);
        play.Clicked += () => ui.ToGamePanel(page);

        // The wrapping group has the button's exact size, so it stands in for the button in the
        // column, and its alpha and input can be switched without moving anything.
        var group = Element("V_CG_rankButtonGroup2", t, new Vector2(0.5f, 0.31f), new Vector2(520f, 130f)).GameObject.AddComponent<CanvasGroup>();
        Below(play, group);
        var rank = Button("V_B_rankButton2", group.Transform, "", new Vector2(0.5f, 0.5f), new Vector2(520f, 130f), QuietFace, 48f);
        Label("RankCaption2", rank.Transform, "Level best", new Vector2(0.5f, 0.72f), 34f, Dim);
        Label("V_T_rankText2", rank.Transform, "0", new Vector2(0.5f, 0.36f), 56f, Accent, bold: true);

        // The 0.14 height is only provisional. Stacked under the group, home ends at 198 + 65 + 48
        // + 60 = 371 units below the play button's centre.
        var home = Button("V_RT_homeButton", t, "Home", new Vector2(0.5f, 0.14f), new Vector2(360f, 120f), QuietFace, 54f);
        home.Clicked += () => ui.ToTitlePanel(page);
        // Home keeps its place in the column when the level-best button is hidden (level 00).
        Below(group, home);
        return new KeyPanel(page, play) { Previous = left, Next = right };
    }

    /// <summary>
    /// Nothing built here catches the pointer: Label turns raycasts off and so does the countdown
    /// image. A tap on the field therefore is not taken as a tap on the interface; a new graphic on
    /// this page must do the same unless it is meant to block shots.
    /// </summary>
    static void BuildGame(CanvasGroup page)
    {
        var t = page.Transform;
        Label("V_T_timeText", t, "0 ' 0", new Vector2(0.5f, 0.955f), 70f, Ink, bold: true, shadow: true);
        Label("V_T_levText", t, "Lv 00", new Vector2(0.14f, 0.955f), 54f, Dim);
        Label("HitsCaption", t, "Hits", new Vector2(0.8f, 0.955f), 44f, Dim);
        Label("V_T_hitsText", t, "0", new Vector2(0.91f, 0.955f), 60f, Accent, bold: true);
        var countdown = Element("V_I_startImage", t, new Vector2(0.5f, 0.55f), new Vector2(360f, 360f)).GameObject.AddComponent<Image>();
        countdown.Color = Color.FromHex("#FFB74DC0");
        // Half of the 360-unit side, which makes the square a disc; with a fill of 0 it starts out
        // empty.
        countdown.CornerRadius = 180f;
        countdown.FillMethod = FillMethod.Radial;
        countdown.FillAmount = 0f;
        countdown.RaycastTarget = false;
    }

    static KeyPanel BuildResult(CanvasGroup panel, UIMain ui, CanvasGroup gamePanel)
    {
        var card = Element("ResultCard", panel.Transform, new Vector2(0.5f, 0.52f), new Vector2(900f, 1120f)).GameObject.AddComponent<Image>();
        card.Color = Card;
        card.CornerRadius = 48f;
        var t = card.Transform;
        Label("V_T_titleS", t, "Succeeded", new Vector2(0.5f, 0.88f), 96f, Ink, bold: true, shadow: true);
        Label("LevelCaption", t, "Level", new Vector2(0.3f, 0.74f), 46f, Dim);
        Label("V_T_levText2", t, "00", new Vector2(0.7f, 0.74f), 56f, Ink);
        Label("TimeCaption", t, "Time", new Vector2(0.3f, 0.65f), 46f, Dim);
        Label("V_T_timeText2", t, "0 ' 0", new Vector2(0.7f, 0.65f), 56f, Ink);
        Label("HitsCaption2", t, "Hits", new Vector2(0.3f, 0.56f), 46f, Dim);
        Label("V_T_hitsText2", t, "0", new Vector2(0.7f, 0.56f), 56f, Ink);
        var caption = Label("ScoreCaption", t, "Score / best", new Vector2(0.5f, 0.45f), 44f, Dim);
        var score = Label("V_T_scoreText", t, "0 / 0", new Vector2(0.5f, 0.38f), 78f, Accent, bold: true);

        var levels = Button("V_RT_returnButton", t, "Levels", new Vector2(0.25f, 0.2f), new Vector2(340f, 120f), QuietFace, 50f);
        // This handler and the three below pass the game page, not the panel their buttons sit on,
        // because the result panel only lies over that page; closing the panel is a separate
        // second call.
        levels.Clicked += () => { ui.ToSelectPanel(gamePanel); ui.CloseSuccessPanel(); };
        var home = Button("V_RT_homeButton2", t, "Home", new Vector2(0.75f, 0.2f), new Vector2(340f, 120f), QuietFace, 50f);
        home.Clicked += () => { ui.ToTitlePanel(gamePanel); ui.CloseSuccessPanel(); };
        var again = Button("V_RT_restartButton", t, "Again", new Vector2(0.25f, 0.08f), new Vector2(340f, 120f), ButtonFace, 50f);
        again.Clicked += () => { ui.ToGamePanelRestart(gamePanel); ui.CloseSuccessPanel(); };
        var next = Button("V_B_nextButton", t, "Next", new Vector2(0.75f, 0.08f), new Vector2(340f, 120f), ButtonFace, 50f);
        next.Clicked += () => { ui.ToGamePanel(gamePanel); ui.CloseSuccessPanel(); };
        // Two rows along the card's foot, then the score above them, all by the spacing rule.
        OnCardFoot(again);
        OnCardFoot(next);
        // From here each line needs the one before. The lower row's centre is at 64 + 60 = 124
        // units above the card's foot, the upper row's at 124 + 60 + 48 + 60 = 292.
        Above(again, levels);
        Above(next, home);
        Above(levels, score, centred: true);
        // The quarter gap, 12 units, ties the caption to its score. The caption's box ends about
        // 571 units up the card, just under the hits row, whose box starts near 591; a larger font
        // or gap here would make them overlap.
        Above(score, caption, centred: true, gap: Gap / 4f);
        // What the online board said of the best, under the card.
        var note = Label("BoardNote", panel.Transform, "", new Vector2(0.5f, 0.52f), 38f, Accent);
        // Both are children of the panel, as Below requires; a note inside the card would be
        // measured from the wrong parent.
        Below(card, note);
        note.GameObject.AddComponent<BoardNote>().text = note;
        // Next when the level was cleared (its button takes presses only then), else Again.
        return new KeyPanel(panel, next, again);
    }

    static KeyPanel BuildTeaching(CanvasGroup panel, UIMain ui)
    {
        var card = Element("TeachingCard", panel.Transform, new Vector2(0.5f, 0.55f), new Vector2(920f, 900f)).GameObject.AddComponent<Image>();
        card.Color = Card;
        card.CornerRadius = 48f;
        var t = card.Transform;
        Label("TeachingTitle", t, "How to play", new Vector2(0.5f, 0.87f), 80f, Ink, bold: true);
        // Text breaks only at line feeds, so the wording is broken by hand. Its 8 lines give a box
        // of 46 * 1.3 * 8 = 478 units, from about 211 to 689 on the 900-unit card, clear of the
        // button, whose top is at 194.
        Label("TeachingText", t,
            "Drag the cannon along the bottom\n(or hold Left/Right, A/D).\nTap anywhere (or press Space) to fire.\n\nKnock each piece onto its shadow:\nit snaps in place when it lies on it.\n\nKeep pieces off the red line.",
            new Vector2(0.5f, 0.5f), 46f, Dim);
        var close = Button("TeachingClose", t, "Got it", new Vector2(0.5f, 0.12f), new Vector2(380f, 130f), ButtonFace, 56f);
        OnCardFoot(close);
        close.Clicked += ui.CloseTeachingPanel;
        return new KeyPanel(panel, close);
    }

    /// <summary>A small chip in the top right corner, above every page, while the sound is off.</summary>
    static GameObject BuildMutedIcon(Transform parent)
    {
        var chip = Element("MutedIcon", parent, new Vector2(0.93f, 0.905f), new Vector2(124f, 76f)).GameObject.AddComponent<Image>();
        chip.Color = QuietFace;
        chip.CornerRadius = 38f;
        chip.RaycastTarget = false;
        Label("MutedIconGlyph", chip.Transform, "\u266A\u00D7", new Vector2(0.5f, 0.5f), 46f, Ink, bold: true);
        // An inactive object is skipped by the layout with all its children, so the glyph needs no
        // switch of its own.
        chip.GameObject.SetActive(false);
        return chip.GameObject;
    }

    /// <summary>
    /// The element's object must carry a RectTransform, as everything made by Element does;
    /// otherwise the callers fail on a null.
    /// </summary>
    static RectTransform Rt(Component element) => element.GameObject.GetComponent<RectTransform>()!;

    /// <summary>Puts <paramref name="element"/> under <paramref name="above"/>, one <see cref="Gap"/> apart, in the
    /// same column (units, not fractions, so the gap holds on every screen).</summary>
    static void Below(Component above, Component element)
    {
        // Both elements must share a parent, have point anchors and be pivoted at their centres,
        // since positions are compared directly and half heights are added. The same holds for
        // Above.
        var (a, e) = (Rt(above), Rt(element));
        e.AnchorMin = e.AnchorMax = a.AnchorMin;
        e.AnchoredPosition = a.AnchoredPosition - new Vector2(0f, a.SizeDelta.Y / 2f + Gap + e.SizeDelta.Y / 2f);
    }

    /// <summary>Puts <paramref name="element"/> over <paramref name="below"/>, a gap apart: in the same column, or
    /// centred across the parent.</summary>
    static void Above(Component below, Component element, bool centred = false, float gap = Gap)
    {
        var (b, e) = (Rt(below), Rt(element));
        // Only the height is taken from the lower element when centred, which lets the score sit
        // mid-card above the left-hand Levels button.
        e.AnchorMin = e.AnchorMax = new Vector2(centred ? 0.5f : b.AnchorMin.X, b.AnchorMin.Y);
        e.AnchoredPosition = new Vector2(centred ? 0f : b.AnchoredPosition.X, b.AnchoredPosition.Y + b.SizeDelta.Y / 2f + gap + e.SizeDelta.Y / 2f);
    }

    /// <summary>Puts a button along the foot of its card, <see cref="Pad"/> above the card's lower edge.</summary>
    static void OnCardFoot(Component element)
    {
        // The horizontal anchor is kept, so two buttons can share the row. The element must be a
        // direct child of the card.
        var e = Rt(element);
        e.AnchorMin = e.AnchorMax = new Vector2(e.AnchorMin.X, 0f);
        e.AnchoredPosition = new Vector2(e.AnchoredPosition.X, Pad + e.SizeDelta.Y / 2f);
    }

    /// <summary>
    /// A hidden page stays active and is still laid out. All three values go together: with alpha
    /// alone at 0, its unseen buttons would still take presses.
    /// </summary>
    static CanvasGroup Page(string name, Transform parent, bool shown)
    {
        var group = Stretch(name, parent).GameObject.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
        return group;
    }

    static Transform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        go.AddComponent<RectTransform>().StretchOverParent();
        return go.Transform;
    }

    /// <summary>
    /// Equal anchors make the size exactly the given units on every screen, and only the position
    /// scales with the parent: anchor (0.5, 0.78) on 1080 by 1920 puts the pivot at (540, 1497.6).
    /// </summary>
    static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
        return rt;
    }

    static Text Label(string name, Transform parent, string value, Vector2 anchor, float fontSize, Color colour, bool bold = false, bool shadow = false)
    {
        // An empty string still counts as one line, so a label that is filled later has a real
        // height for Below and Above to stack by.
        var lines = value.Split('\n').Length;
        var text = Element(name, parent, anchor, new Vector2(1000f, fontSize * 1.3f * lines)).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Bold = bold;
        text.Alignment = TextAlignment.MiddleCenter;
        // The box is 1000 units wide whatever the text. If it caught the pointer, the caption of a
        // 520-unit button would extend that button's press area by 240 units on each side.
        text.RaycastTarget = false;
        // The shadow copies the text found on its object, so the text is added first. Offset and
        // colour are set before attaching, so the first sync already uses them.
        if (shadow) text.GameObject.AddComponent(new Shadow { EffectDistance = new Vector2(4f, -4f), EffectColor = new Color(0, 0, 0, 140) });
        return text;
    }

    static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Color face, float fontSize)
    {
        var image = Element(name, parent, anchor, size).GameObject.AddComponent<Image>();
        image.Color = face;
        image.CornerRadius = size.Y / 2f;
        var button = image.GameObject.AddComponent<Button>();
        // Dropping the prefix keeps the caption from looking like an element bound by name:
        // V_RT_startButton gives RT_startButtonCaption.
        if (caption.Length > 0) Label(name.Replace("V_", "", StringComparison.Ordinal) + "Caption", image.Transform, caption, new Vector2(0.5f, 0.5f), fontSize, Ink, bold: true);
        return button;
    }
}
