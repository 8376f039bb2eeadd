/*
 * Paints one frame of a scene through Raylib. Draw has Collect refill the shared item list and
 * find the camera, sorts the items, then passes each to DrawShape and, if its edge shows,
 * DrawEdge; particles come last and so lie on top. DrawShape leaves the corner pixels in a shared
 * buffer that DrawEdge reads, so the two work as a pair and one instance cannot draw on two
 * threads at once. Cached outlines live until their object is destroyed, which the event
 * subscribed to in the constructor reports and Dispose stops listening for.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace ShadowShot.Desktop;

/// <summary>
/// Draws the world into the logical screen texture: the main camera's background, every live shape renderer in
/// ascending order then creation order (fill, then outline centred on the edge), then the particles of the live
/// effects as small circles. Outlines are cached per renderer and rebuilt only when its shape settings change, and
/// every buffer is reused, so a steady frame allocates only the scene's object enumeration.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    /// <summary>
    /// The sort is not stable, so the sequence number settles ties. Orders 5, 1, 5 collected as 0,
    /// 1, 2 are drawn as 1, 0, 2.
    /// </summary>
    static readonly Comparison<DrawItem> ByOrder = static (x, y) =>
        x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Sequence.CompareTo(y.Sequence);

    readonly Scene scene;
    readonly List<DrawItem> items = [];
    /// <summary>
    /// Keyed by identity, so two renderers never share an entry, whatever equality they define.
    /// </summary>
    readonly Dictionary<ShapeRenderer, CachedOutline> outlines = new(ReferenceEqualityComparer.Instance);
    Vector2[] pixels = new Vector2[64];
    /// <summary>
    /// Holds two points per corner plus a closing pair, so 130 points serve 64 corners.
    /// </summary>
    Vector2[] strip = new Vector2[2 * 64 + 2];

    public WorldRenderer(Scene scene)
    {
        this.scene = scene;
        scene.ObjectDestroyed += Forget;
    }

    /// <summary>Shapes drawn by the last <see cref="Draw"/>, for diagnostics.</summary>
    public int LastShapeCount { get; private set; }

    public void Draw()
    {
        var camera = Collect();
        ClearBackground(ToRaylib(camera?.Background ?? Color.Black));
        LastShapeCount = 0;
        // Without a camera the screen is still cleared, to black; if the view cannot be built, the
        // camera's background still shows. Either way the shape count stays 0.
        if (camera == null || !ViewTransform.TryFrom(camera, scene.Screen.Width, scene.Screen.Height, out var view)) return;

        // The span is the list's own storage, so this sorts the list in place.
        CollectionsMarshal.AsSpan(items).Sort(ByOrder);
        foreach (var item in items) DrawShape(item.Renderer, view);
        LastShapeCount = items.Count;

        var effects = scene.Effects.Live;
        for (var i = 0; i < effects.Count; i++)
            if (effects[i].IsLive) DrawParticles(effects[i], view);
    }

    /// <summary>Gathers the live shape renderers and finds the main camera in the same walk.</summary>
    Camera? Collect()
    {
        items.Clear();
        Camera? camera = null;
        var sequence = 0;
        foreach (var go in scene.Objects)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case ShapeRenderer { IsLive: true } renderer:
                        items.Add(new DrawItem(renderer, renderer.Order, sequence++));
                        break;
                    // The first live camera with the main tag wins; later ones are ignored.
                    case Camera { IsLive: true } c when camera == null && c.CompareTag(Camera.MainCameraTag):
                        camera = c;
                        break;
                }
            }
        }
        return camera;
    }

    void DrawShape(ShapeRenderer renderer, in ViewTransform view)
    {
        var local = OutlineOf(renderer);
        var n = local.Length;
        if (n < 3) return;
        var fill = ToRaylib(renderer.Fill, renderer.Alpha);
        var edge = ToRaylib(renderer.Outline, renderer.Alpha);
        // The width is in world units and half lies on each side of the edge: 0.2 at 50 pixels per
        // unit gives 5 pixels.
        var halfWidth = renderer.OutlineWidth * 0.5f * view.PixelsPerUnit;
        var drawEdge = edge.A > 0 && halfWidth > 0f;
        if (fill.A == 0 && !drawEdge) return;

        var transform = renderer.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        // The old contents can be dropped because the loop below rewrites every corner that is
        // used.
        if (pixels.Length < n) pixels = new Vector2[n * 2];
        // Scale comes first, then rotation, then position; scaling after the rotation would skew a
        // turned shape that is scaled unevenly.
        for (var i = 0; i < n; i++)
            pixels[i] = view.ToPixels(position + Vector3.Transform(scale * new Vector3(local[i], 0f), rotation));

        // The count is passed because the buffer may be longer than this shape and hold points of
        // an earlier one.
        if (fill.A > 0) DrawTriangleFan(pixels, n, fill);
        if (drawEdge) DrawEdge(n, halfWidth, edge);
    }

    /// <summary>A closed band of <paramref name="halfWidth"/> pixels on each side of the outline, with mitred corners.</summary>
    void DrawEdge(int n, float halfWidth, RlColor color)
    {
        var outline = pixels.AsSpan(0, n);
        // The sign of the area gives the winding, so normals point outward for corners listed in
        // either direction.
        var outward = ShapeOutline.SignedArea(outline) > 0f ? 1f : -1f;
        if (strip.Length < 2 * n + 2) strip = new Vector2[4 * n + 2];
        var previous = EdgeNormal(outline[n - 1], outline[0], outward);
        for (var i = 0; i < n; i++)
        {
            var next = EdgeNormal(outline[i], outline[i == n - 1 ? 0 : i + 1], outward);
            // The corner offset runs along the sum of both edge normals. If the edges fold back on
            // each other the sum nearly vanishes and cannot be normalised, so the next normal is
            // used alone.
            var mitre = previous + next;
            mitre = mitre.LengthSquared() > 1e-8f ? Vector2.Normalize(mitre) : next;
            // Dividing by the cosine keeps the band's width constant around the corner: at a right
            // angle it is 0.707, giving 1.41 half widths. The floor of 0.25 limits sharp spikes to
            // 4 half widths.
            var length = halfWidth / MathF.Max(Vector2.Dot(mitre, next), 0.25f);
            strip[2 * i] = outline[i] + mitre * length;
            strip[2 * i + 1] = outline[i] - mitre * length;
            previous = next;
        }
        // Repeating the first pair closes the band, so 4 corners give 10 points.
        strip[2 * n] = strip[0];
        strip[2 * n + 1] = strip[1];
        DrawTriangleStrip(strip, 2 * n + 2, color);
    }

    static Vector2 EdgeNormal(Vector2 from, Vector2 to, float outward)
    {
        var d = to - from;
        var length = d.Length();
        // The perpendicular (dy, -dx) at unit length: an edge of (10, 0) with outward 1 gives (0,
        // -1). A near-zero edge has no direction and returns zero instead of dividing by its
        // length.
        return length > 1e-6f ? new Vector2(d.Y, -d.X) * (outward / length) : Vector2.Zero;
    }

    static void DrawParticles(ParticleEffect effect, in ViewTransform view)
    {
        foreach (ref readonly var p in effect.Particles)
        {
            var radius = p.Size * 0.5f * view.PixelsPerUnit;
            // Written as a negation so that a NaN radius is skipped too.
            if (p.Color.A == 0 || !(radius > 0f)) continue;
            // The radius is at least half a pixel, so a tiny particle does not shrink away.
            DrawCircleV(view.ToPixels(p.Position), MathF.Max(radius, 0.5f), ToRaylib(p.Color));
        }
    }

    /// <summary>
    /// Returns the cache's own array, so callers must only read it.
    /// </summary>
    Vector2[] OutlineOf(ShapeRenderer renderer)
    {
        if (outlines.TryGetValue(renderer, out var cached) && cached.Matches(renderer)) return cached.Local;
        var fresh = new CachedOutline(renderer);
        outlines[renderer] = fresh;
        return fresh.Local;
    }

    /// <summary>
    /// Drops the entries of a destroyed object, which the dictionary would otherwise keep in
    /// memory.
    /// </summary>
    void Forget(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ShapeRenderer renderer) outlines.Remove(renderer);
    }

    static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clamped before the cast because a byte cannot hold values outside 0 to 255; alpha 200 at 0.5
    /// gives 100.
    /// </summary>
    static RlColor ToRaylib(Color c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f));

    public void Dispose() => scene.ObjectDestroyed -= Forget;

    readonly record struct DrawItem(ShapeRenderer Renderer, int Order, int Sequence);

    sealed class CachedOutline
    {
        readonly ShapeKind shape;
        readonly Vector2 size;
        readonly Vector2 offset;
        readonly Vector2[] source;
        /// <summary>
        /// A private copy of the polygon's points, needed to notice when the renderer's array is
        /// edited in place.
        /// </summary>
        readonly Vector2[] sourceCopy;

        public CachedOutline(ShapeRenderer renderer)
        {
            shape = renderer.Shape;
            size = renderer.Size;
            offset = renderer.Offset;
            source = renderer.Points;
            sourceCopy = shape == ShapeKind.Polygon ? (Vector2[])source.Clone() : [];
            Local = ShapeOutline.Build(shape, size, sourceCopy, offset);
        }

        public Vector2[] Local { get; }

        /// <summary>
        /// Points matter only for polygons. A different array counts as a change even with equal
        /// contents, and the same array is compared point by point.
        /// </summary>
        public bool Matches(ShapeRenderer renderer) =>
            renderer.Shape == shape && renderer.Size == size && renderer.Offset == offset
            && (shape != ShapeKind.Polygon
                || (ReferenceEquals(renderer.Points, source) && renderer.Points.AsSpan().SequenceEqual(sourceCopy)));
    }
}
