using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.UI;

/// <summary>What the canvas groups down to an element allow it.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState Open = new(1f, true, true);

    public GroupState With(CanvasGroup group) =>
        new(Alpha * group.Alpha, Interactable && group.Interactable, BlocksRaycasts && group.BlocksRaycasts);

    /// <summary>The combined groups on <paramref name="transform"/> and all its ancestors.</summary>
    public static GroupState Of(Transform? transform)
    {
        var state = Open;
        for (var t = transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup group) state = state.With(group);
        }
        return state;
    }
}
