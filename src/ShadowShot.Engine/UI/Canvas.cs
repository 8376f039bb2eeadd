using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.UI;

/// <summary>
/// The root of an interface tree, covering the whole logical screen. Its scaler makes the canvas
/// <see cref="ReferenceHeight"/> interface units tall whatever the screen, so one screen pixel is
/// ReferenceHeight / screen height units and the canvas is (screen width × that, ReferenceHeight) units.
/// Canvases draw in ascending <see cref="SortOrder"/>, ties in the order they first became live; the pointer
/// meets the last drawn first. A canvas under another canvas is an ordinary element of its tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Interface units across the screen's height; zero or less keeps one unit per pixel.</summary>
    public float ReferenceHeight { get; set; } = 1920f;

    public int SortOrder { get; set; }

    /// <summary>Interface units per screen pixel.</summary>
    public float UnitsPerPixel
    {
        get
        {
            var height = GameObject.Scene.Screen.Height;
            return ReferenceHeight > 0f && height > 0 ? ReferenceHeight / height : 1f;
        }
    }

    /// <summary>The canvas's size in interface units.</summary>
    public Vector2 Size => GameObject.Scene.Screen.Size * UnitsPerPixel;

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => GetRequiredComponent<RectTransform>();

    internal long Sequence { get; set; }

    internal UiFrame RootFrame => new(Vector2.Zero, new Vector2(1f / UnitsPerPixel), Size);

    protected internal override void Created()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>().StretchOverParent();
    }

    protected internal override void Enabled() => GameObject.Scene.Ui.Register(this);

    protected internal override void Disabled() => GameObject.Scene.Ui.Unregister(this);
}
