using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

/// <summary>
/// Lays out the scene's canvases and routes the pointer to their buttons. Each frame, right after the input
/// snapshot, the layout is refreshed and the pointer is tested against it front to back: the topmost live
/// raycast-target graphic under it whose canvas groups block raycasts is hit. A press goes to the button owning the
/// hit graphic if that button is interactable; the release clicks it if the pointer is over the same button and it
/// is still interactable. Hosts call <see cref="Refresh"/> before drawing <see cref="DrawList"/>.
/// </summary>
/// <remarks>Only a press, a release, or a press held on a button needs the layout in the routing itself; in any
/// other frame (most of them: nothing pressed) the layout and the hit test wait until someone asks for
/// <see cref="HitGraphic"/>, so a host that draws nothing lays nothing out. Drop shadows follow their owners in every
/// frame's routing either way.</remarks>
public sealed class UiSystem
{
    readonly Scene scene;
    readonly List<Canvas> canvases = [];
    readonly List<UiDrawItem> items = [];
    readonly List<Shadow> shadows = [];
    long nextSequence;
    Button? pressed;
    Graphic? hitGraphic;
    bool hitTestPending;

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>The live canvases, back to front as of the last refresh.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Every live graphic of every root canvas, back to front, as of the last refresh.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => items;

    /// <summary>The pointer position seen by the last routing, in logical screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The graphic the pointer was over at the last routing; after a routing that had no press to route,
    /// it is found when first asked, in the layout of that moment.</summary>
    public Graphic? HitGraphic
    {
        get
        {
            if (hitTestPending)
            {
                hitTestPending = false;
                Refresh();
                hitGraphic = Raycast(PointerPosition);
            }
            return hitGraphic;
        }
    }

    /// <summary>The pointer was over a graphic that catches it at the last routing.</summary>
    public bool PointerOverInterface => HitGraphic != null;

    /// <summary>The button that took the current press, until the release.</summary>
    public Button? PressedButton => pressed;

    /// <summary>The pointer is over <see cref="PressedButton"/>.</summary>
    public bool PressedButtonIsUnderPointer { get; private set; }

    /// <summary>Lays out every live root canvas and rebuilds <see cref="DrawList"/>.</summary>
    public void Refresh()
    {
        SortCanvases();
        items.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsLive || !canvas.IsRoot) continue;
            var groups = GroupState.Of(canvas.Transform.Parent);
            Visit(canvas.Transform, canvas.RootFrame, groups, Color.White, canvas);
        }
    }

    /// <summary>The topmost graphic at <paramref name="screenPoint"/> that catches the pointer, in the last layout.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var graphic = item.Graphic;
            if (!item.BlocksRaycasts || !graphic.RaycastTarget || graphic.IsShadowCopy || !graphic.IsLive) continue;
            if (item.ScreenRect.Contains(screenPoint)) return graphic;
        }
        return null;
    }

    /// <summary>The button on the graphic's object or its nearest ancestor, within its canvas.</summary>
    public static Button? ButtonOf(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Button button) return button;
                if (components[i] is Canvas { IsRoot: true }) return null;
            }
        }
        return null;
    }

    internal void RoutePointer(InputState input)
    {
        var position = input.PointerPosition;
        PointerPosition = new Vector2(position.X, position.Y);
        if (!input.PointerPressed && !input.PointerReleased && !(input.PointerHeld && pressed != null))
        {
            pressed = null;
            PressedButtonIsUnderPointer = false;
            hitTestPending = true;
            SyncShadows();
            return;
        }
        Refresh();
        var hit = Raycast(PointerPosition);
        hitGraphic = hit;
        hitTestPending = false;
        var under = hit == null ? null : ButtonOf(hit);

        if (input.PointerPressed) pressed = under is { IsInteractable: true } ? under : null;
        PressedButtonIsUnderPointer = pressed != null && under == pressed;

        if (input.PointerReleased)
        {
            var released = pressed;
            pressed = null;
            PressedButtonIsUnderPointer = false;
            if (released != null && under == released && released.IsInteractable) released.RaiseClicked();
        }
        else if (!input.PointerHeld)
        {
            pressed = null;
            PressedButtonIsUnderPointer = false;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (canvas.Sequence == 0) canvas.Sequence = ++nextSequence;
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(Shadow shadow) => shadows.Add(shadow);

    internal void Unregister(Shadow shadow) => shadows.Remove(shadow);

    void SyncShadows()
    {
        for (var i = 0; i < shadows.Count; i++)
            if (shadows[i].IsLive) shadows[i].Sync();
    }

    void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is almost always sorted already.
        for (var i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(canvases[j], canvas))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = canvas;
        }
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;

    void Visit(Transform transform, in UiFrame frame, GroupState groups, Color tint, Canvas canvas)
    {
        var go = transform.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;

        Graphic? graphic = null;
        Button? button = null;
        Shadow? shadow = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group:
                    groups = groups.With(group);
                    break;
                case Graphic g when graphic == null:
                    graphic = g;
                    break;
                case Button b when button == null:
                    button = b;
                    break;
                case Shadow s when shadow == null:
                    shadow = s;
                    break;
            }
        }

        if (button != null) tint = ColorMath.Multiply(tint, TintOf(button, groups));

        var copy = shadow?.CopyUnderOwner;
        if (copy != null)
        {
            shadow!.Sync();
            Visit(copy, RectTransform.ChildFrame(frame, copy, out _), groups, tint, canvas);
        }

        if (graphic is { IsLive: true })
        {
            var color = ColorMath.Multiply(graphic.Color, tint).WithAlpha(groups.Alpha);
            items.Add(new UiDrawItem(
                graphic, frame.ScreenRect, Vector2.Abs(frame.Scale), color, groups.Interactable, groups.BlocksRaycasts, canvas));
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child == copy) continue;
            Visit(child, RectTransform.ChildFrame(frame, child, out _), groups, tint, canvas);
        }
    }

    Color TintOf(Button button, GroupState groups)
    {
        if (!button.Interactable || !groups.Interactable) return button.DisabledTint;
        return button == pressed && PressedButtonIsUnderPointer ? button.PressedTint : Color.White;
    }
}
