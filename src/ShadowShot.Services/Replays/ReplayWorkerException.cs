namespace ShadowShot.Services.Replays;

/// <summary>A replay worker could not play a replay: the server's trouble, not the player's.</summary>
public sealed class ReplayWorkerException(string message) : Exception(message);
