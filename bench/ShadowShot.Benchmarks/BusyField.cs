using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Game.UI;

namespace ShadowShot.Benchmarks;

/// <summary>A level in play on the headless host, gravity on. By default the busiest field: level 13 (three pieces, the
/// most shapes) with the cannon firing with Space whenever fewer than <see cref="InFlight"/> shells are in the air, so
/// that about that many always are.</summary>
internal sealed class BusyField : IDisposable
{
    public const int BusiestLevel = 13;
    public const int InFlight = 50;

    public BusyField(int level = BusiestLevel)
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost(GameScene.Build);
        Host.StepFrame();
        GVar.selectedLevId = level;
        UIMain.AGameStartAndStop?.Invoke(true);
        Physics.Gravity = new Vector3(0f, GVar.gravity, 0f);
        // A piece may reach the line meanwhile; the attempt is kept live so that every measured frame is one of play
        // (timer and hit counter running), not of a result panel.
        UIMain.AShowScore = (_, _) => { };
        GVar.gameRunning = true;
        Shells = Host.Scene.FindAll<ShellPool>().Single();
    }

    public HeadlessHost Host { get; }
    public ShellPool Shells { get; }

    /// <summary>One frame, firing first if the air holds fewer than <see cref="InFlight"/> shells.</summary>
    public void Frame()
    {
        if (Shells.ActiveCount < InFlight) Host.Input.PressKey(Key.Space);
        Host.StepFrame();
    }

    /// <summary>Frames until the air is full and the pools have grown to their steady size.</summary>
    public void Warm()
    {
        for (var i = 0; i < 600; i++) Frame();
        if (Shells.ActiveCount < InFlight - 5)
            throw new InvalidOperationException($"only {Shells.ActiveCount} shells in flight after warming up");
    }

    /// <summary>Sets the attempt's clock back to its start. A benchmark plays far longer than any attempt; the timer's
    /// texts are made once for the first ten minutes of an attempt, and a steady frame is one of those.</summary>
    public void RewindTimer() => Host.Scene.FindAll<UIMain>().Single().time = 0f;

    public void Dispose() => Host.Dispose();
}
