using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Game.Ads;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.UI;
using ShadowShot.Platform.Devices;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Leaderboard;

/// <summary>
/// Keeps the input of the attempt being played, from its start to its result, as the replay that a score server
/// plays back to check a new best. An attempt starts between frames; a replay plays one frame of a fresh game, starts
/// the level, then plays on, so the attempt's first frame is the replay's frame 1 and frame 0 carries where the
/// pointer and the keys were. The input is the scene's own (quiet while an overlay takes it), and frames in which game
/// time stands still (the app in the background) are left out, since a replay has no such pause. A frame without
/// input costs nothing, and neither does one with input while the storage, kept from one attempt to the next, has room.
/// The recording names the device whose screen its positions are pixels of and the system it was made on, and marks
/// the room made for the banner (before the attempt, at its frame 0; during it, at the frame it came), since the
/// banner changes where on the field a pointer position lies.
/// </summary>
public sealed class AttemptRecorder : Behaviour
{
    /// <summary>Ten minutes of frames: a longer attempt keeps no replay.</summary>
    public const long MaxFrames = 36_000;

    /// <summary>Frames with input an attempt has room for before its storage grows: over a minute of steady input.</summary>
    const int FramesWithInputAtOnce = 4096;

    readonly InputRecording recording = new(FramesWithInputAtOnce);
    readonly Action<bool> onStartOrStop;
    readonly Action<bool, int> onResult;
    readonly Action<float> onBannerRoom;
    FrameSystem? step;
    UIMain? ui;
    long origin;
    bool recordingOn;
    AttemptOutcome? outcome;
    float bannerRoom;

    public AttemptRecorder()
    {
        onStartOrStop = StartOrStop;
        onResult = Result;
        onBannerRoom = BannerRoomMade;
    }

    /// <summary>The replay of the last attempt when it cleared <paramref name="level"/> with <paramref name="score"/>:
    /// its input and its result note; otherwise null.</summary>
    public string? ReplayOf(int level, long score)
    {
        if (outcome is not { Cleared: true } ended || ended.Level != level || ended.Score != score) return null;
        return LastReplay;
    }

    /// <summary>The replay of the last attempt that came to a result, cleared or lost, with its result note; null
    /// before one has, and while the next is played.</summary>
    public string? LastReplay => outcome is { } ended ? recording.ToText() + "# " + ended + "\n" : null;

    protected override void Created()
    {
        // A host without game services has no boards to prove a score to.
        if (HostServices.Current.Get<IGameServices>() is null) return;
        step = GameObject.Scene.FrameSystems.Add(FramePhase.Input, "attempt recording", RecordFrame);
    }

    // The interface sets its result hook when it is created; joining it once everything is created keeps both.
    protected override void Started()
    {
        if (step == null) return;
        ui = GameObject.Scene.FindAll<UIMain>().FirstOrDefault();
        UIMain.AGameStartAndStop += onStartOrStop;
        UIMain.AShowScore += onResult;
        BannerRoom.ARoomMade += onBannerRoom;
    }

    protected override void Destroying()
    {
        UIMain.AGameStartAndStop -= onStartOrStop;
        UIMain.AShowScore -= onResult;
        BannerRoom.ARoomMade -= onBannerRoom;
        if (step != null) GameObject.Scene.FrameSystems.Remove(step);
    }

    void StartOrStop(bool start)
    {
        outcome = null;
        recordingOn = start;
        if (!start) return;
        var scene = GameObject.Scene;
        recording.Restart(GVar.selectedLevId);
        recording.FrameDelta = scene.Clock.UnscaledDeltaTime > 0f ? scene.Clock.UnscaledDeltaTime : recording.FrameDelta;
        var device = DeviceStandIn.CurrentProfile.Name;
        recording.Device = device == DeviceProfile.DesktopName ? null : device;
        recording.System = InputRecording.ThisSystem;
        // The number of the frame before the attempt's first.
        origin = scene.Clock.FrameCount - 1;
        recording.Record(0, Carried(scene.Input.Frame));
        if (bannerRoom > 0f) recording.Mark(0, AttemptReplay.BannerMark, bannerRoom);
    }

    /// <summary>In the frame's update phase, after its input was recorded: a replay makes the room at the same frame.</summary>
    void BannerRoomMade(float pixels)
    {
        bannerRoom = pixels;
        if (recordingOn) recording.Mark(Math.Max(0, GameObject.Scene.Clock.FrameCount - 1 - origin), AttemptReplay.BannerMark, pixels);
    }

    /// <summary>In the input phase, once the frame's input and clock are set.</summary>
    void RecordFrame()
    {
        if (!recordingOn) return;
        var clock = GameObject.Scene.Clock;
        if (clock.DeltaTime <= 0f)
        {
            origin++;
            return;
        }
        var frame = clock.FrameCount - 1 - origin;
        if (frame > MaxFrames)
        {
            recordingOn = false;
            return;
        }
        recording.Record(frame, GameObject.Scene.Input.Frame);
    }

    void Result(bool cleared, int pieces)
    {
        if (!recordingOn || ui == null) return;
        recordingOn = false;
        outcome = AttemptOutcome.Of(GVar.selectedLevId, cleared, pieces, ui);
        Log.Info("Attempt: " + outcome);
    }

    /// <summary>Where the pointer and the keys were, with what is held written as pressed (the only way a recording can
    /// say it is held); a replay takes its frame 0 as that state, pressing nothing, so that the key that started the
    /// attempt (Enter on Play) does not act again on the replay's title page.</summary>
    static InputFrame Carried(in InputFrame last) => new()
    {
        PointerPosition = last.PointerPosition,
        PointerPressed = last.PointerHeld,
        PointerHeld = last.PointerHeld,
        KeysPressed = last.KeysHeld,
        KeysHeld = last.KeysHeld,
    };
}
