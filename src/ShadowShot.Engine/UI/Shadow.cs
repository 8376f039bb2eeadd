using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.UI;

/// <summary>
/// A drop shadow for the graphic on its object: a child object named "&lt;name&gt;'s Shadow" holding a copy of the
/// graphic in <see cref="EffectColor"/>, offset by <see cref="EffectDistance"/> and drawn just before its owner.
/// The copy follows the owner's text, shape and alpha in every frame and at every layout pass.
/// </summary>
public sealed class Shadow : Component
{
    /// <summary>Appended to the owner's name to name the copy; interface scans skip objects whose name contains it.</summary>
    public const string CopySuffix = "'s Shadow";

    Graphic? copyGraphic;
    string? namedAfter;

    /// <summary>Offset of the copy in interface units; (1, -1) puts it right and below.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>The copy's colour; its alpha is multiplied by the owner graphic's alpha.</summary>
    public Color EffectColor { get; set; } = new(0, 0, 0, 128);

    /// <summary>The copy object, once the shadow exists.</summary>
    public GameObject? Copy { get; private set; }

    protected internal override void Created()
    {
        namedAfter = GameObject.Name;
        var copy = new GameObject(namedAfter + CopySuffix) { Layer = GameObject.Layer };
        copy.Transform.SetParent(Transform, keepWorld: false);
        copy.AddComponent<RectTransform>().StretchOverParent();
        Copy = copy;
        Sync();
        GameObject.Scene.Ui.Register(this);
    }

    protected internal override void Destroying()
    {
        GameObject.Scene.Ui.Unregister(this);
        // A copy moved out from under its owner would otherwise outlive it.
        if (Copy is { IsDestroyed: false } copy && copy.Transform.Parent != Transform) GameObject.Destroy(copy);
    }

    /// <summary>The copy's transform while it is still this object's child; otherwise the copy is an ordinary element.</summary>
    internal Transform? CopyUnderOwner =>
        Copy is { IsDestroyed: false } copy && copy.Transform.Parent == Transform ? copy.Transform : null;

    internal void Sync()
    {
        if (Copy is not { IsDestroyed: false } copy) return;
        if (!ReferenceEquals(namedAfter, GameObject.Name))
        {
            namedAfter = GameObject.Name;
            copy.Name = namedAfter + CopySuffix;
        }
        if (copy.GetComponent<RectTransform>() is { } rect)
        {
            rect.OffsetMin = EffectDistance;
            rect.OffsetMax = EffectDistance;
        }
        var source = SourceGraphic();
        if (source == null) return;
        if (copyGraphic == null || copyGraphic.IsDestroyedComponent || copyGraphic.GetType() != source.GetType())
        {
            if (copy.GetComponent<Graphic>() is { } existing && existing.GetType() == source.GetType()) copyGraphic = existing;
            else if (copy.GetComponent<Graphic>() == null) copyGraphic = source.AddCopyTo(copy);
            else return;
            copyGraphic.IsShadowCopy = true;
        }
        source.CopyShapeTo(copyGraphic);
        copyGraphic.RaycastTarget = false;
        copyGraphic.Color = EffectColor.WithAlpha(source.Color.A / 255f);
        copyGraphic.IsEnabled = source.IsEnabled;
    }

    Graphic? SourceGraphic()
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic graphic) return graphic;
        return null;
    }
}
