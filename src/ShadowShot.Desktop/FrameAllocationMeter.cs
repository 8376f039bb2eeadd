using System.Globalization;

namespace ShadowShot.Desktop;

/// <summary>
/// What <c>--frame-allocations</c> prints at exit: the bytes the frame thread allocated in the window's frames while
/// an attempt was being played, after a warm-up of <see cref="WarmUpFrames"/> frames of play, split into the game's
/// frames (the frame driver's due frames: the input read, the scene's frames and what runs after each) and the
/// window's own work around them (drawing the world, the interface, the overlays and the device chrome, presenting). The frames before play, the
/// warm-up and the frame in which the attempt ends (its result is made then) are not counted.
/// </summary>
internal sealed class FrameAllocationMeter
{
    public const int WarmUpFrames = 120;

    long playedFrames;
    long frameStart;
    long gameFrameStart;
    long gameFrameBytes;
    bool counting;

    public long WindowBytes { get; private set; }
    public long GameFrameBytes { get; private set; }
    public long Frames { get; private set; }
    public long MostInOneFrame { get; private set; }

    public void FrameStarting(bool playing)
    {
        counting = playing && playedFrames++ >= WarmUpFrames;
        gameFrameBytes = 0;
        frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void GameFrameStarting() => gameFrameStart = GC.GetAllocatedBytesForCurrentThread();

    public void GameFrameEnded() => gameFrameBytes = GC.GetAllocatedBytesForCurrentThread() - gameFrameStart;

    public void FrameEnded(bool playing)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - frameStart;
        if (!counting || !playing) return;
        GameFrameBytes += gameFrameBytes;
        WindowBytes += allocated - gameFrameBytes;
        Frames++;
        MostInOneFrame = Math.Max(MostInOneFrame, allocated);
    }

    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"frame allocations: window {WindowBytes} bytes, game frame {GameFrameBytes} bytes, in {Frames} frames of play after {WarmUpFrames} of warm-up (most in one frame: {MostInOneFrame} bytes)");
}
