/*
 * Wraps an ObjectPool whose four callbacks are the virtual methods below, so a subclass changes an
 * item's life by overriding them. Init has to run before any other call, since the pool field is
 * null until then; the subclasses do this in Created. Items are cloned as children of the pool's
 * own object.
 */
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Pooling;

namespace ShadowShot.Game.Play;

/// <summary>A pool of scene objects cloned from one template, activated when handed out and deactivated when returned.</summary>
public abstract class BasePool<T> : Behaviour where T : Component
{
    public Template? itemTemplate;
    public int defaultSize = 10;
    public int maxSize = 50;
    public ObjectPool<T>? pool;

    public int ActiveCount => pool!.CountActive;
    public int InActiveCount => pool!.CountInactive;
    public int AllCount => pool!.CountAll;

    /// <summary>
    /// Reads defaultSize and maxSize at this moment, so set them beforehand.
    /// </summary>
    public void Init(bool collectionCheck) =>
        pool = new ObjectPool<T>(OnCreatePoolItem, OnGetPoolItem, OnReleasePoolItem, OnDestroyPoolItem,
            collectionCheck, defaultSize, maxSize);

    public T Get() => pool!.Get();

    public void Release(T obj) => pool!.Release(obj);

    public void Clear() => pool!.Clear();

    protected virtual T OnCreatePoolItem()
    {
        var template = itemTemplate ?? throw new InvalidOperationException($"Pool '{Name}' has no item template.");
        return template.Instantiate(Transform).GetRequiredComponent<T>();
    }

    /// <summary>
    /// Activation comes before the caller receives the item, so ShellPool and ParticlePool set its
    /// position afterwards.
    /// </summary>
    protected virtual void OnGetPoolItem(T obj) => obj.GameObject.SetActive(true);

    protected virtual void OnReleasePoolItem(T obj) => obj.GameObject.SetActive(false);

    protected virtual void OnDestroyPoolItem(T obj) => GameObject.DestroyImmediate(obj.GameObject);
}
