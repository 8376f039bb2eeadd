namespace ShadowShot.Game.Play;

/// <summary>Game-wide variables, read and written directly by every subsystem.</summary>
public static class GVar
{
    public static readonly int maxLev = 16;
    public static bool gameRunning = false;
    public static int selectedLevId = 0;
    public static int clearedLevId = 0;
    public static float gravity = 0f;
    public static bool teachingMode = false;

    /// <summary>Back to the start-up values. The game never calls it; tests and tools that start the game
    /// afresh in one process do.</summary>
    public static void ResetForNewRun()
    {
        gameRunning = false;
        selectedLevId = 0;
        clearedLevId = 0;
        gravity = 0f;
        teachingMode = false;
    }
}
