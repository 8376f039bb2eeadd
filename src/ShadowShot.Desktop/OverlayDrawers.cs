using ShadowShot.Engine.Core;
using ShadowShot.Engine.UI;

namespace ShadowShot.Desktop;

/// <summary>
/// How the window draws each kind of overlay: one drawer per overlay type, called for the scene's open overlays from
/// the bottom of the stack up, after the world and the interface. A drawer places itself through the letterbox
/// (window pixels, origin top-left, y down; <see cref="Letterbox.Scale"/> window pixels per logical pixel). An overlay
/// with no drawer is left undrawn and said once.
/// </summary>
internal sealed class OverlayDrawers
{
    readonly Dictionary<Type, Action<Overlay, Letterbox>> drawers = [];
    readonly HashSet<Type> reportedMissing = [];

    /// <summary>Draws every open overlay of type <typeparamref name="T"/> with <paramref name="draw"/>.</summary>
    public void Add<T>(Action<T, Letterbox> draw) where T : Overlay
    {
        ArgumentNullException.ThrowIfNull(draw);
        drawers[typeof(T)] = (overlay, view) => draw((T)overlay, view);
    }

    public void Draw(SceneOverlays stack, in Letterbox view)
    {
        var items = stack.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var overlay = items[i];
            if (drawers.TryGetValue(overlay.GetType(), out var draw)) draw(overlay, view);
            else if (reportedMissing.Add(overlay.GetType())) Log.Warning($"No drawer for the overlay {overlay.GetType().Name}; it is not drawn.");
        }
    }
}
