using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tweening;

/// <summary>
/// The scene's tweens, advanced once per frame after the timing phase, in creation order. A tween's first advance is
/// the first tween phase that begins after it is made: the same frame's when made earlier in the frame (in started,
/// physics callbacks, update or timing), with that frame's delta; the next frame's when made during the tween phase
/// (in a completion) or after it. Tweens are also kept by target, so pausing, resuming, killing and dropping a
/// destroyed target's tweens are lookups.
/// </summary>
public sealed class TweenRunner
{
    readonly List<TweenHandle> tweens = [];
    readonly Dictionary<object, List<TweenHandle>> byTarget = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<TweenHandle>> spareLists = new();

    internal TweenRunner(Scene scene) => scene.ObjectDestroyed += DropTweensOf;

    /// <summary>Active tweens, paused ones included.</summary>
    public int Count { get; private set; }

    /// <summary>Active tweens of <paramref name="target"/>, paused ones included.</summary>
    public int CountOf(object target) => byTarget.TryGetValue(target, out var list) ? list.Count : 0;

    /// <summary>Targets that have at least one active tween.</summary>
    internal int TargetCount => byTarget.Count;

    /// <summary>Freezes every current tween of <paramref name="target"/> at its current value.</summary>
    public void Pause(object target) => SetPaused(target, paused: true);

    /// <summary>Lets every paused tween of <paramref name="target"/> go on from where it was.</summary>
    public void Resume(object target) => SetPaused(target, paused: false);

    /// <summary>Stops every tween of <paramref name="target"/> where it is, without completing.</summary>
    public void Kill(object target)
    {
        if (!byTarget.Remove(target, out var list)) return;
        foreach (var tween in list) tween.Deactivate();
        Count -= list.Count;
        Recycle(list);
    }

    internal TweenHandle Add(TweenHandle tween)
    {
        if (IsDestroyed(tween.Target))
        {
            tween.Deactivate();
            return tween;
        }
        tweens.Add(tween);
        if (!byTarget.TryGetValue(tween.Target, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : [];
            byTarget.Add(tween.Target, list);
        }
        list.Add(tween);
        Count++;
        return tween;
    }

    internal void Kill(TweenHandle tween)
    {
        if (!tween.IsActive) return;
        tween.Deactivate();
        Unlink(tween);
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Counted first: tweens made by completions below wait for the next frame.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive || tween.IsPaused) continue;
            bool finished;
            try
            {
                finished = tween.Advance(tween.UsesUnscaledTime ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"tween of {Describe(tween.Target)}");
                Kill(tween);
                continue;
            }
            // A write may have destroyed the target, which drops the tween without completing it.
            if (!finished || !tween.IsActive) continue;
            var completion = tween.Finish();
            Unlink(tween);
            if (completion == null) continue;
            try
            {
                completion();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"tween completion of {Describe(tween.Target)}");
            }
        }
        Compact();
    }

    void SetPaused(object target, bool paused)
    {
        if (!byTarget.TryGetValue(target, out var list)) return;
        foreach (var tween in list) tween.IsPaused = paused;
    }

    void Unlink(TweenHandle tween)
    {
        var list = byTarget[tween.Target];
        list.Remove(tween);
        Count--;
        if (list.Count > 0) return;
        byTarget.Remove(tween.Target);
        Recycle(list);
    }

    void Recycle(List<TweenHandle> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    void Compact()
    {
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive) tweens[kept++] = tween;
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
    }

    void DropTweensOf(GameObject gameObject)
    {
        Kill(gameObject);
        Kill(gameObject.Transform);
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++) Kill(components[i]);
    }

    static bool IsDestroyed(object target) => target switch
    {
        GameObject gameObject => gameObject.IsDestroyed,
        Transform transform => transform.GameObject.IsDestroyed,
        Component component => component.IsDestroyedComponent,
        _ => false,
    };

    static string Describe(object target)
    {
        switch (target)
        {
            case GameObject gameObject:
                return $"'{gameObject.Name}'";
            case Transform transform:
                return $"'{transform.Name}' (Transform)";
            case Component component:
                try { return $"'{component.GameObject.Name}' ({component.GetType().Name})"; }
                catch (InvalidOperationException) { return $"<detached> ({component.GetType().Name})"; }
            default:
                return target.GetType().Name;
        }
    }
}
