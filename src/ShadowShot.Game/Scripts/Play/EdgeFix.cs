/*
 * Derives the playfield's borders from two opposite corners of the camera's view. Started uses the
 * full view; later callers go through the static ANewFix hook to leave strips free at the top and
 * bottom. Both paths end in Fix, which needs all six transforms assigned, and both leave the walls
 * alone when there is no main camera.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Game.Play;

/// <summary>Fits the four walls to the edges of the camera's view and places the two markers inside them.</summary>
public sealed class EdgeFix : Behaviour
{
    public static Action<float, float>? ANewFix;

    public Transform? wu;
    public Transform? wd;
    public Transform? wl;
    public Transform? wr;
    public Transform? top;
    public Transform? bottom;
    public float thickness = 0.2f;
    public Vector3 ld0;
    public Vector3 ru0;

    /// <summary>
    /// Plain assignment, so the hook reaches the instance created last.
    /// </summary>
    protected override void Created() => ANewFix = NewFix;

    protected override void Started()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        ld0 = camera.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        ru0 = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 1f));
        Fix(ld0, ru0);
    }

    public void NewFix(float top_scale, float bottom_scale)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var ld = camera.ViewportToWorldPoint(new Vector3(0f, bottom_scale, 0f));
        // Both scales are fractions of the view height: a top_scale of 0.1 puts the upper edge at
        // 0.9.
        var ru = camera.ViewportToWorldPoint(new Vector3(1f, 1f - top_scale, 1f));
        Fix(ld, ru);
    }

    public void Fix(Vector3 ld, Vector3 ru)
    {
        var t = thickness;
        var w = MathF.Abs(ld.X) + MathF.Abs(ru.X);
        // Adding absolute values gives the true span only while the origin lies inside the view: Y
        // from -5 to 3 gives h = 8 and midY = -1.
        var h = MathF.Abs(ld.Y) + MathF.Abs(ru.Y);
        var midX = (MathF.Abs(ld.X) - MathF.Abs(ru.X)) * 0.5f;
        var midY = (MathF.Abs(ru.Y) - MathF.Abs(ld.Y)) * 0.5f;

        wu!.LocalScale = new Vector3(w + t, t, 1f);
        wd!.LocalScale = new Vector3(w + t, t, 1f);
        wl!.LocalScale = new Vector3(t, h, 1f);
        wr!.LocalScale = new Vector3(t, h, 1f);
        wu.LocalPosition = new Vector3(midX, ru.Y, 0f);
        wd.LocalPosition = new Vector3(midX, ld.Y, 0f);
        wl.LocalPosition = new Vector3(ld.X, midY, 0f);
        wr.LocalPosition = new Vector3(ru.X, midY, 0f);
        top!.Position = new Vector3(0f, ru.Y - 3f, 0f);
        bottom!.Position = new Vector3(0f, ld.Y + 3f, 0f);
    }

    /// <summary>
    /// World coordinates in the order up, down, left, right: Y for the first two, X for the last
    /// two.
    /// </summary>
    public float[] GetPosition4() => [wu!.Position.Y, wd!.Position.Y, wl!.Position.X, wr!.Position.X];
}
