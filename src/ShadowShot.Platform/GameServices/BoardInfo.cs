using ShadowShot.Platform.GameServices.Store;

namespace ShadowShot.Platform.GameServices;

/// <summary>A board as the game registered it with the service: its identifier, the title its screen shows, and the
/// scores it accepts.</summary>
public sealed record BoardInfo(string Id, string Title, long MinScore, long MaxScore)
{
    public BoardDefinition ToDefinition() => new(Id, MinScore, MaxScore);
}
