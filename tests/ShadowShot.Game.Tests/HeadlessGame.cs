using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Tests;

/// <summary>The real scene on the headless host, one frame in (every component has started).</summary>
public sealed class HeadlessGame : IDisposable
{
    HeadlessGame()
    {
        Host = new HeadlessHost(GameScene.Build);
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public LevelManager Levels => Scene.FindAll<LevelManager>().Single();
    public EdgeFix Edges => Scene.FindAll<EdgeFix>().Single();

    public static HeadlessGame Start() => new();

    /// <summary>Builds <paramref name="level"/> as the play button would, without the pages.</summary>
    public void BuildLevel(int level)
    {
        GVar.selectedLevId = level;
        UIMain.AGameStartAndStop?.Invoke(true);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Host.Dispose();
}
