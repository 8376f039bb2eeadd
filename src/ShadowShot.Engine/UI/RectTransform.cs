using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.UI;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle. Its lower-left corner sits at
/// <see cref="AnchorMin"/> of the parent plus <see cref="OffsetMin"/>, its upper-right corner at <see cref="AnchorMax"/>
/// plus <see cref="OffsetMax"/>; <see cref="AnchoredPosition"/> and <see cref="SizeDelta"/> are the same values seen
/// from the pivot. Units are interface units, y up. The object's <see cref="Core.Transform.LocalScale"/> scales the
/// element and its children around the pivot; its local position and rotation play no part in the layout.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f);
    Vector2 anchorMax = new(0.5f);
    Vector2 pivot = new(0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f);

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    /// <summary>The point, as a fraction of the element's own rectangle, that scaling keeps in place.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>The pivot's position relative to the anchors' reference point (the anchors interpolated at the pivot).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>The element's size minus the distance between its anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>The lower-left corner relative to the lower-left anchor. Setting it keeps <see cref="OffsetMax"/>.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor. Setting it keeps <see cref="OffsetMin"/>.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>The object's transform scale, which pulses and other tweens change.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>
    /// The element's rectangle in its parent's rectangle, measured from the parent's lower-left corner, before any
    /// scaling. A canvas root's rectangle is the whole canvas.
    /// </summary>
    public Rect Rect
    {
        get
        {
            FrameOf(Transform, out var rect);
            return rect;
        }
    }

    /// <summary>Where the element is on the logical screen, in pixels, origin bottom-left, y up, scales included.</summary>
    public Rect ScreenRect => FrameOf(Transform, out _).ScreenRect;

    /// <summary>The centre of <see cref="ScreenRect"/>: where to put the pointer to press this element.</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>The root canvas this element belongs to, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } canvas) found = canvas;
            return found;
        }
    }

    internal RectLayout Layout => new(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);

    /// <summary>Anchors at the parent's corners and no offsets: the element covers its parent.</summary>
    public void StretchOverParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The screen frame of any object: a root canvas fills the screen at its scaler's factor; an object without a rect
    /// transform covers its parent; an object under no canvas is laid out on the screen at one unit per pixel.
    /// </summary>
    internal static UiFrame FrameOf(Transform transform, out Rect rectInParent)
    {
        var go = transform.GameObject;
        if (go.GetComponent<Canvas>() is { IsRoot: true } canvas)
        {
            var root = canvas.RootFrame;
            rectInParent = new Rect(0f, 0f, root.Size.X, root.Size.Y);
            return root;
        }
        var parent = transform.Parent == null ? ScreenFrame(go.Scene) : FrameOf(transform.Parent, out _);
        return ChildFrame(parent, transform, out rectInParent);
    }

    internal static UiFrame ChildFrame(in UiFrame parent, Transform child, out Rect rectInParent)
    {
        var layout = child.GameObject.GetComponent<RectTransform>()?.Layout ?? RectLayout.Stretch;
        var scale = child.LocalScale;
        return parent.Child(layout, new Vector2(scale.X, scale.Y), out rectInParent);
    }

    static UiFrame ScreenFrame(Scene scene) => new(Vector2.Zero, Vector2.One, scene.Screen.Size);
}
