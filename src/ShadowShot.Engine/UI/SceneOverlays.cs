using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.UI;

/// <summary>
/// The scene's overlays, bottom to top. The host draws the world, then the interface, then the overlays from the
/// bottom up. In the input phase of each frame the overlays are updated from the top down; the topmost one that takes
/// input keeps the frame's input from those beneath it and from the scene. Open and close overlays on the frame thread.
/// </summary>
public sealed class SceneOverlays
{
    readonly List<Overlay> overlays = [];
    InputFrame sceneFrame;
    bool sceneInputHeldBack;

    /// <summary>The open overlays, bottom to top.</summary>
    public IReadOnlyList<Overlay> Items => overlays;

    public int Count => overlays.Count;

    /// <summary>Puts <paramref name="overlay"/> on top of the stack.</summary>
    public void Push(Overlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (overlay.Stack != null) throw new InvalidOperationException("The overlay is already open.");
        overlays.Add(overlay);
        overlay.Stack = this;
        Guard(overlay, "opened", static o => o.Opened());
    }

    /// <summary>Takes <paramref name="overlay"/> off the stack; false if it was not on it.</summary>
    public bool Remove(Overlay overlay)
    {
        if (overlay.Stack != this) return false;
        overlays.Remove(overlay);
        overlay.Stack = null;
        Guard(overlay, "closed", static o => o.Closed());
        return true;
    }

    /// <summary>
    /// Updates the overlays from the top down and returns the input the scene sees this frame: the host's own, or, if
    /// an overlay took it, the last frame the scene saw with nothing pressed, released or typed (pointer and held keys
    /// as they were, so nothing beneath notices a change).
    /// </summary>
    internal InputFrame Route(in InputFrame input, float unscaledDelta)
    {
        if (overlays.Count == 0)
        {
            sceneInputHeldBack = false;
            sceneFrame = input;
            return input;
        }
        var taken = false;
        var quiet = Quiet(input);
        // Walk a counted top-down pass; an overlay closing (or opening another) during its update is fine.
        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            if (i >= overlays.Count) continue;
            var overlay = overlays[i];
            try
            {
                overlay.Update(taken ? quiet : input, unscaledDelta);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"overlay {overlay.GetType().Name} (update)");
            }
            if (overlay.TakesInput) taken = true;
        }
        if (!taken)
        {
            sceneInputHeldBack = false;
            sceneFrame = input;
            return input;
        }
        if (!sceneInputHeldBack)
        {
            sceneInputHeldBack = true;
            sceneFrame = Quiet(sceneFrame);
        }
        return sceneFrame;
    }

    static InputFrame Quiet(in InputFrame frame) => new()
    {
        PointerPosition = frame.PointerPosition,
        PointerHeld = frame.PointerHeld,
        KeysHeld = frame.KeysHeld,
    };

    static void Guard(Overlay overlay, string moment, Action<Overlay> call)
    {
        try { call(overlay); }
        catch (Exception e) { Log.Exception(e, $"overlay {overlay.GetType().Name} ({moment})"); }
    }
}
