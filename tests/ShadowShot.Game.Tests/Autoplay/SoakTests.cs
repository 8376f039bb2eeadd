using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.Tests.Save;
using Xunit.Abstractions;

namespace ShadowShot.Game.Tests.Autoplay;

/// <summary>
/// Many attempts in one scene with random input: presses anywhere or on the cannon, drags, releases, Space; each
/// attempt is left at a random moment (during the opening pause, mid-play, or after its result), sometimes restarted
/// at once. Nothing may log an error; after the shells of an attempt have died and the pools are cleared, the scene
/// is back to its objects and bodies; the shell pool never holds more than its limit beside the shells in flight.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_hundred_random_attempts_leave_no_error_and_nothing_behind() => Soak(attempts: 200, seed: 20241);

    [LongFact]
    public void Ten_thousand_random_attempts_leave_no_error_and_nothing_behind() => Soak(attempts: 10_000, seed: 7);

    void Soak(int attempts, int seed)
    {
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            using var log = Log.Capture();
            using var game = HeadlessGame.Start();
            var random = new Random(seed);
            var shells = game.Shells;
            int? objects = null, bodies = null, activeBodies = null;
            var checkedAttempts = 0;
            var outcomes = 0;
            long totalFrames = 0;
            for (var n = 0; n < attempts; n++)
            {
                var level = random.Next(GVar.maxLev);
                var attempt = AttemptDriver.Begin(level);
                var frames = random.Next(4) switch
                {
                    0 => random.Next(1, 60),
                    1 => random.Next(60, 300),
                    _ => random.Next(300, 1500),
                };
                for (var f = 0; f < frames; f++)
                {
                    RandomInput(game, random);
                    game.Host.StepFrame();
                    totalFrames++;
                    Assert.True(shells.AllCount <= shells.maxSize + shells.ActiveCount,
                        $"attempt {n}, level {level}: {shells.AllCount} shells for {shells.ActiveCount} in flight");
                    if (attempt.Outcome != null && random.Next(30) == 0) break;
                }
                if (attempt.Outcome != null) outcomes++;
                attempt.Leave();
                Assert.True(log.Errors.Count == 0, $"attempt {n}, level {level}: {string.Join("\n", log.Errors)}");
                if (random.Next(3) == 0) continue;

                // Let go away from every button: a release over the button a press began on would click it and start
                // something new after the attempt was left.
                game.Host.Input.MoveTo(new Vector2(270f, 4f));
                game.Host.Input.Release();
                Assert.True(game.Host.StepUntil(() => shells.ActiveCount == 0 && ParticlesDone(shells), maxFrames: 600),
                    $"attempt {n}: shells or sparks never died: {Describe(shells)}");
                shells.ClearShellPool();
                game.Host.StepFrame();
                objects ??= game.Scene.ObjectCount;
                bodies ??= game.Scene.Physics.BodyCount;
                activeBodies ??= game.Scene.Physics.ActiveBodyCount;
                Assert.Equal((objects, bodies, activeBodies),
                    (game.Scene.ObjectCount, game.Scene.Physics.BodyCount, game.Scene.Physics.ActiveBodyCount));
                checkedAttempts++;
            }
            Assert.Empty(log.Errors);
            output.WriteLine($"{attempts} attempts, {outcomes} reached a result, {checkedAttempts} counted back to " +
                $"{objects} objects and {bodies} bodies ({activeBodies} enabled); {totalFrames} frames; {log.Lines.Count} lines logged, no error");
            Assert.True(checkedAttempts > attempts / 2, $"only {checkedAttempts} attempts were checked");
            Assert.True(outcomes > 0, "no attempt ever reached a result");
        }
        finally
        {
            Log.WriteToConsole = console;
        }
    }

    static string Describe(ShellPool shells)
    {
        var text = $"{shells.ActiveCount} shells;";
        var all = new List<Shell>();
        shells.GameObject.GetComponentsInChildren(all);
        foreach (var s in all)
            if (s.GameObject.ActiveSelf) text += $" at {s.Transform.Position} moving {s.rb!.Velocity};";
        foreach (var pool in shells.pps) text += $" {pool.Name} {pool.ActiveCount} active;";
        return text;
    }

    static bool ParticlesDone(ShellPool shells)
    {
        foreach (var pool in shells.pps)
            if (pool.ActiveCount > 0) return false;
        return true;
    }

    static void RandomInput(HeadlessGame game, Random random)
    {
        var input = game.Host.Input;
        // A touch always lies on the screen (the desktop host holds the mouse to it too): from beyond the side edges
        // the cannon would leave the field, and its shells would fly past the top wall for ever.
        var screen = new Vector2(random.Next(0, 541), random.Next(0, 961));
        switch (random.Next(40))
        {
            case 0:
                input.Press(screen);
                break;
            case 1:
                input.Press(game.ScreenOf(game.Cannon.cannon!.Position));
                break;
            case 2 or 3:
                if (input.IsHeld) input.Release();
                break;
            case 4:
                input.Tap(screen);
                break;
            case 5 or 6:
                input.PressKey(Key.Space);
                break;
            case 7:
                input.PressKey((Key)random.Next(Enum.GetValues<Key>().Length));
                break;
            case < 20:
                if (input.IsHeld)
                    input.MoveTo(Vector2.Clamp(input.Position + new Vector2(random.Next(-40, 41), random.Next(-10, 11)),
                        Vector2.Zero, new Vector2(540f, 960f)));
                break;
        }
    }
}
