using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Hosting;

/// <summary>Hands out the frames of a recording in order: the recorded frame where there is one, otherwise the held
/// state of the last one (pointer where it was, buttons and keys as they were, nothing pressed or released).</summary>
public sealed class InputPlayer
{
    readonly InputRecording recording;
    int next;
    InputFrame steady;

    internal InputPlayer(InputRecording recording) => this.recording = recording;

    /// <summary>True once every frame of the run has been handed out.</summary>
    public bool Finished => Position >= recording.FrameCount;

    /// <summary>The number of the frame the next call hands out.</summary>
    public long Position { get; private set; }

    /// <summary>When set, the recording's frame 0 is the state its run began in: what it holds is held from the first
    /// frame on, but nothing in it is pressed or released then (a recording begun mid-run carries the keys and button
    /// held at its start as presses, the only way its text can say they are held).</summary>
    public bool FirstFrameIsState { get; set; }

    public InputFrame NextFrame()
    {
        var frames = recording.Frames;
        InputFrame frame;
        if (next < frames.Count && frames[next].Frame == Position)
        {
            frame = frames[next++].Input;
            if (Position == 0 && FirstFrameIsState)
            {
                frame.PointerPressed = frame.PointerReleased = false;
                frame.KeysPressed = frame.KeysReleased = 0;
            }
            steady = new InputFrame
            {
                PointerPosition = frame.PointerPosition,
                PointerHeld = frame.PointerHeld,
                KeysHeld = frame.KeysHeld,
            };
        }
        else
        {
            frame = steady;
        }
        Position++;
        return frame;
    }
}
