using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.DevTools;

/// <summary>Developer commands over the save and the interface: delete the save, unlock every level, and switch off
/// touch detection on the texts and images of an interface sub-tree.</summary>
public sealed class Debug0 : Behaviour
{
    /// <summary>Root of the interface sub-tree that <see cref="关闭所有子对象的射线检测"/> goes through.</summary>
    public Transform? parentObj;

    /// <summary>Delete save: clears the whole preferences store (progress, best scores and every other stored value).</summary>
    public void 删除存档()
    {
        var store = Preferences.Current;
        store.DeleteAll();
        // Written out at once, so the deletion holds even if the game is stopped before it saves again.
        store.Flush();
        Log.Info("存档已删除");
    }

    /// <summary>Clear all levels: unlocks every level in the save.</summary>
    public void 通关()
    {
        var datas = DataManager.LoadData();
        datas.clearedLevId = 15;
        DataManager.SaveData(datas);
        Log.Info("ClearedLevId = 15");
    }

    /// <summary>Switch off raycast detection of all children: the texts and images under <see cref="parentObj"/> stop
    /// catching the pointer. Drop-shadow copies are left alone.</summary>
    public void 关闭所有子对象的射线检测()
    {
        if (parentObj == null)
        {
            Log.Info("父对象不能为空");
            return;
        }
        var count = 0;
        foreach (var t in ActiveSubtree(parentObj))
        {
            if (t.Name.Contains(Shadow.CopySuffix, StringComparison.Ordinal)) continue;
            count += SwitchOff(t.GameObject.GetComponent<Text>());
            count += SwitchOff(t.GameObject.GetComponent<Image>());
            count += SwitchOff(t.GameObject.GetComponent<RawImage>());
        }
        Log.Info("已关闭射线检测" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "个");
    }

    static int SwitchOff(Graphic? graphic)
    {
        if (graphic == null) return 0;
        graphic.RaycastTarget = false;
        return 1;
    }

    /// <summary>The root and every active object under it, depth first, the root first.</summary>
    internal static IEnumerable<Transform> ActiveSubtree(Transform root)
    {
        if (!root.GameObject.ActiveInHierarchy) yield break;
        var pending = new Stack<Transform>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            yield return t;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                if (child.GameObject.ActiveSelf) pending.Push(child);
            }
        }
    }
}
