using ShadowShot.Engine.Core;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.DevTools;

/// <summary>The developer command that adds a friend of the signed-in player: the player named on the clipboard (a
/// display name or an identifier), since a panel's click carries no text of its own.</summary>
public static class FriendFromClipboard
{
    /// <summary>The longest name the command sends on.</summary>
    const int MaxLength = 64;

    public static void Run(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var services = scene.Services.Get<IGameServices>()
                       ?? throw new DevCommandException("This host has no game services to add a friend with.");
        var who = scene.Services.Clipboard.GetText()?.Trim() ?? "";
        if (who.Length == 0 || who.Length > MaxLength || who.Any(char.IsControl))
            throw new DevCommandException($"Copy a player's name or identifier (one line, at most {MaxLength} characters) to the clipboard first.");
        Log.Info($"Adding the friend '{who}' ...");
        services.AddFriend(who, outcome => Log.Info($"Add friend '{who}': {outcome}"));
    }
}
