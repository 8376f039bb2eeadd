namespace ShadowShot.Desktop.Tests;

/// <summary>Test classes that build the game's scene inside the test process: the game keeps its hooks in statics,
/// so two such scenes must never run at once. Classes in this collection run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessGameScenes
{
    public const string Name = "Game scenes in the test process";
}
