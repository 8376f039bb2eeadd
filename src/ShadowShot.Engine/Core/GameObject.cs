namespace ShadowShot.Engine.Core;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, one transform and an ordered list of components.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = [];
    bool activeSelf = true;
    int layer;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Scene = Scene.Current ?? throw new InvalidOperationException(
            "No scene is current on this thread: create a Scene first, and create objects on its frame thread.");
        Transform = new Transform(this);
        Scene.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index; names map to indices through <see cref="Physics.Layers"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            if (Transform.PhysicsBelow > 0) Scene.Physics.LayerChanged(this);
        }
    }

    public Transform Transform { get; }
    public Scene Scene { get; }
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed { get; private set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        Scene.CheckFrameThread("Activating or deactivating an object");
        if (activeSelf == active || IsDestroyed) return;
        activeSelf = active;
        Scene.RefreshLiveness(Transform);
    }

    /// <summary>Adds a component. Its created moment runs at once unless the scene is building a batch,
    /// in which case it runs when the batch ends.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        Scene.CheckFrameThread("Adding a component");
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        components.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>First component of type T on this object or its descendants, depth first; inactive ones included when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t) results.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public static void Destroy(GameObject gameObject) => gameObject.Scene.DestroyAtEndOfFrame(gameObject);

    /// <summary>Destroys the object and its descendants now.</summary>
    public static void DestroyImmediate(GameObject gameObject) => gameObject.Scene.DestroyNow(gameObject);

    /// <summary>Destroys one component now: its disabled and destroyed moments run and it leaves its object.</summary>
    public static void DestroyImmediate(Component component) => component.GameObject.Scene.DestroyComponentNow(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachComponent(Component component) => components.Remove(component);

    internal void RemoveComponents() => components.Clear();

    public override string ToString() => Name;
}
