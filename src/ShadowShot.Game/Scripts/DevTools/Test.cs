using ShadowShot.Engine.Core;

namespace ShadowShot.Game.DevTools;

/// <summary>Lists the names of a sub-tree of scene objects: the one under this object's first child.</summary>
public sealed class Test : Behaviour
{
    /// <summary>Logs the name of the first child and of every active object under it, one line each, depth first.</summary>
    public void AAA()
    {
        if (Transform.ChildCount == 0)
        {
            Log.Error($"{GameObject.Name} has no child whose sub-tree could be listed.");
            return;
        }
        foreach (var t in Debug0.ActiveSubtree(Transform.GetChild(0))) Log.Info(t.Name);
    }
}
