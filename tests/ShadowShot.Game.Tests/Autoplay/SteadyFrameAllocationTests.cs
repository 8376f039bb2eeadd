using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.Autoplay;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_the_busiest_level_with_fifty_shells_in_flight_allocate_nothing()
    {
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            using var game = HeadlessGame.Start();
            game.PlayLevel(13, gravity: true);
            // Pieces may reach the line while fifty shells fly; the attempt is kept live so that every measured frame
            // is one of play (timer and hit counter running).
            ShadowShot.Game.UI.UIMain.AShowScore = (_, _) => { };
            var shells = game.Shells;
            void Frame()
            {
                if (shells.ActiveCount < 50) game.Host.Input.PressKey(Key.Space);
                game.Host.StepFrame();
            }
            for (var i = 0; i < 600; i++) Frame();
            Assert.InRange(shells.ActiveCount, 45, 50);

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.InRange(shells.ActiveCount, 45, 50);
            Assert.NotEqual(Vector3.Zero, ShadowShot.Engine.Physics.Physics.Gravity);
        }
        finally
        {
            Log.WriteToConsole = console;
        }
    }
}
