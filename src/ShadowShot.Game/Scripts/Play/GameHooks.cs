using ShadowShot.Game.UI;

namespace ShadowShot.Game.Play;

/// <summary>Clears every static hook and game-wide variable. The scene is built once per run of the app, so the game
/// itself needs this only when one process builds the scene again (tests and tools).</summary>
public static class GameHooks
{
    public static void ResetForNewRun()
    {
        UIMain.AGameStartAndStop = null;
        UIMain.AShowScore = null;
        UIMain.AAddHits = null;
        UIMain.ASetRankButtonActive = null;
        UIMain.APostScore = null;
        EdgeFix.ANewFix = null;
        SafeAreaSet.ActionBannerLiftUp = null;
        BoardNote.AShowBoardNote = null;
        AudioManager.instance = null;
        Ads.GgAction.AShowIad = null;
        Ads.MBanner.ABannerShown = null;
        Ads.BannerRoom.ARoomMade = null;
        GVar.ResetForNewRun();
    }
}
