namespace ShadowShot.Engine.Pooling;

/// <summary>
/// Keeps released items for reuse. <see cref="Get"/> hands out a kept item or creates one, then runs the get hook;
/// <see cref="Release"/> runs the release hook and keeps the item, unless <c>maxSize</c> items are already kept, in
/// which case the destroy hook takes it. With the collection check on, releasing an item that is already kept is an error.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    readonly Func<T> create;
    readonly Action<T>? onGet;
    readonly Action<T>? onRelease;
    readonly Action<T>? onDestroy;
    readonly bool collectionCheck;
    readonly int maxSize;
    readonly Stack<T> kept;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        this.create = create;
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDestroy = onDestroy;
        this.collectionCheck = collectionCheck;
        this.maxSize = maxSize;
        kept = new Stack<T>(Math.Max(0, defaultCapacity));
    }

    /// <summary>Every item made and not destroyed, handed out or kept.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - kept.Count;
    public int CountInactive => kept.Count;

    public T Get()
    {
        T item;
        if (kept.Count > 0)
        {
            item = kept.Pop();
        }
        else
        {
            item = create();
            CountAll++;
        }
        onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        if (collectionCheck && kept.Count > 0 && kept.Contains(item))
            throw new InvalidOperationException("The item was released to the pool twice: it is already kept.");
        onRelease?.Invoke(item);
        if (kept.Count < maxSize)
        {
            kept.Push(item);
        }
        else
        {
            CountAll--;
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every kept item; items handed out stay out and may still be released.</summary>
    public void Clear()
    {
        while (kept.Count > 0)
        {
            CountAll--;
            onDestroy?.Invoke(kept.Pop());
        }
    }
}
