using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;

namespace ShadowShot.Game.UI;

/// <summary>One line under the result card saying that the online board did not take the best just shown (a best
/// the server could not prove, say), so that a player is never left to think it is there. It empties when the next
/// attempt starts.</summary>
public sealed class BoardNote : Behaviour
{
    /// <summary>Shows a line under the result card; raised by the leaderboard client.</summary>
    public static Action<string>? AShowBoardNote;

    public Text? text;

    protected override void Created()
    {
        AShowBoardNote = Show;
        UIMain.AGameStartAndStop += Clear;
    }

    public void Show(string line)
    {
        if (text != null) text.Value = line;
    }

    void Clear(bool start)
    {
        if (text != null) text.Value = "";
    }
}
