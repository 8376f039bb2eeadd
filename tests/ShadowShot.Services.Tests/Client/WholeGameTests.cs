namespace ShadowShot.Services.Tests.Client;

/// <summary>Tests that run the game itself on the test's thread. The game's state is one per process, and other test
/// classes play replays in this process (the server in memory judges posts), so these run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameTests
{
    public const string Name = "the whole game";
}
