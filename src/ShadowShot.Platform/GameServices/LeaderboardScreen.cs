using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.UI;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// The game services' own screen of one board, over the game: its title, a tab for everyone and one for friends, rows
/// of rank, name and score starting around the player's own row (marked, and scrolled into view), more rows when the
/// list is scrolled to its end or "More" is pressed, and "Close" or Esc to leave. While it is open the game beneath
/// takes no input. Lives on the frame thread; pages come from the services' callbacks.
/// </summary>
public sealed class LeaderboardScreen : Overlay
{
    /// <summary>Rows asked for when a tab opens, and with each "More".</summary>
    public const int PageRows = 25;

    readonly IGameServices services;
    readonly List<LeaderboardScore> rows = [];
    ScorePageToken? nextPage;
    int generation;
    Vector2 dragFrom;
    bool dragging;

    public LeaderboardScreen(IGameServices services, string boardId, string title, Vector2 screenSize)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
        BoardId = boardId;
        Title = title;
        Layout = new LeaderboardScreenLayout(screenSize);
    }

    public override bool TakesInput => true;

    /// <summary>Opens the screen of a board over the current scene, unless one is open already. On the frame thread.</summary>
    public static LeaderboardScreen? Open(IGameServices services, string boardId, string title)
    {
        var scene = Scene.RequireCurrent();
        if (scene.Overlays.Items.Any(o => o is LeaderboardScreen)) return null;
        var screen = new LeaderboardScreen(services, boardId, title, scene.Screen.Size);
        scene.Overlays.Push(screen);
        return screen;
    }

    public string BoardId { get; }

    public string Title { get; }

    public LeaderboardScreenLayout Layout { get; }

    public LeaderboardCollection Tab { get; private set; } = LeaderboardCollection.Public;

    public LeaderboardScreenState State { get; private set; } = LeaderboardScreenState.Loading;

    /// <summary>The rows loaded so far, in rank order.</summary>
    public IReadOnlyList<LeaderboardScore> Rows => rows;

    /// <summary>The signed-in player's identifier: their row is marked.</summary>
    public string PlayerId => services.LocalUser.Id;

    /// <summary>Index in <see cref="Rows"/> of the first row shown.</summary>
    public int FirstVisible { get; private set; }

    /// <summary>The player's own row in this tab's collection (on the page or not), or null.</summary>
    public LeaderboardScore? PlayerScore { get; private set; }

    public bool LoadingMore { get; private set; }

    /// <summary>Whether rows follow the last one loaded.</summary>
    public bool HasMore => nextPage is not null;

    /// <summary>What the rows area says instead of rows, or null when it shows rows.</summary>
    public string? Message => State switch
    {
        LeaderboardScreenState.Loading => "Loading…",
        LeaderboardScreenState.Failed => "The board could not be loaded.",
        _ when rows.Count == 0 => Tab == LeaderboardCollection.Social ? "No scores of friends yet." : "No scores yet.",
        _ => null,
    };

    protected override void Opened() => Load(LeaderboardCollection.Public);

    protected override void Closed() => Log.Info($"Leaderboard screen: {Title} closed.");

    protected override void Update(in InputFrame input, float unscaledDelta)
    {
        if (Pressed(input, Key.Escape))
        {
            Close();
            return;
        }
        if (Pressed(input, Key.Down)) ScrollBy(1);
        if (Pressed(input, Key.Up)) ScrollBy(-1);

        var at = input.PointerPosition;
        if (input.PointerPressed)
        {
            dragging = Layout.Rows.Contains(at);
            dragFrom = at;
        }
        else if (dragging && input.PointerHeld)
        {
            // Dragging the rows up shows the ones below, a row per row height moved.
            var rowsMoved = (int)((at.Y - dragFrom.Y) / Layout.RowHeight);
            if (rowsMoved != 0)
            {
                ScrollBy(rowsMoved);
                dragFrom.Y += rowsMoved * Layout.RowHeight;
            }
        }
        if (!input.PointerReleased) return;
        dragging = false;
        if (Layout.CloseButton.Contains(at)) Close();
        else if (Layout.EveryoneTab.Contains(at)) Load(LeaderboardCollection.Public);
        else if (Layout.FriendsTab.Contains(at)) Load(LeaderboardCollection.Social);
        else if (Layout.MoreButton.Contains(at)) LoadMore();
    }

    static bool Pressed(in InputFrame input, Key key) => (input.KeysPressed & InputFrame.Bit(key)) != 0;

    /// <summary>Shows <paramref name="collection"/> from a page centred on the player. The tab already shown (or on its
    /// way) is kept as it is; one that failed is asked for again.</summary>
    public void Load(LeaderboardCollection collection)
    {
        if (generation > 0 && collection == Tab && State != LeaderboardScreenState.Failed) return;
        Tab = collection;
        State = LeaderboardScreenState.Loading;
        rows.Clear();
        nextPage = null;
        PlayerScore = null;
        FirstVisible = 0;
        LoadingMore = false;
        var asked = ++generation;
        services.LoadScores(BoardId, LeaderboardStart.PlayerCentered, PageRows, collection, LeaderboardTimeSpan.AllTime, page =>
        {
            if (asked != generation || !IsOpen) return;
            if (!page.Valid)
            {
                State = LeaderboardScreenState.Failed;
                Log.Warning($"Leaderboard screen: {Title} could not be loaded ({page.Status}).");
                return;
            }
            rows.AddRange(page.Scores);
            nextPage = page.NextPageToken;
            PlayerScore = page.PlayerScore;
            State = LeaderboardScreenState.Ready;
            KeepPlayerInView();
            var you = PlayerScore is { } own ? $"the player is rank {own.Rank} with {own.Value}" : "the player has no score";
            Log.Info($"Leaderboard screen: {Title} ({(collection == LeaderboardCollection.Social ? "friends" : "everyone")}): {rows.Count} rows, {you}.");
        });
    }

    /// <summary>Appends the rows after the last one, if there are any and none are on their way.</summary>
    public void LoadMore()
    {
        if (State != LeaderboardScreenState.Ready || nextPage is null || LoadingMore) return;
        LoadingMore = true;
        var asked = generation;
        services.LoadMoreScores(nextPage, PageRows, page =>
        {
            if (asked != generation || !IsOpen) return;
            LoadingMore = false;
            // A failed page leaves what is shown and lets "More" try again.
            if (!page.Valid) return;
            rows.AddRange(page.Scores);
            nextPage = page.NextPageToken;
        });
    }

    /// <summary>Moves the visible rows by <paramref name="delta"/>; reaching the end asks for more.</summary>
    public void ScrollBy(int delta)
    {
        FirstVisible = Math.Clamp(FirstVisible + delta, 0, Math.Max(0, rows.Count - Layout.RowSlots));
        if (delta > 0 && FirstVisible + Layout.RowSlots >= rows.Count) LoadMore();
    }

    void KeepPlayerInView()
    {
        var mine = rows.FindIndex(r => r.UserId == PlayerId);
        FirstVisible = mine < 0 ? 0 : Math.Clamp(mine - Layout.RowSlots / 2, 0, Math.Max(0, rows.Count - Layout.RowSlots));
    }
}
