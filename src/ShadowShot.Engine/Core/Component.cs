namespace ShadowShot.Engine.Core;

/// <summary>
/// A part of a game object. The lifecycle moments are called by the scene: created once (at once when added,
/// or when a template clone or a scene batch is complete), enabled and disabled as the object's liveness changes,
/// destroyed once.
/// </summary>
public abstract class Component
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>True from the enabled moment to the disabled moment.</summary>
    public bool IsLive { get; internal set; }

    internal bool WasCreated { get; set; }
    internal bool IsDestroyedComponent { get; set; }

    /// <summary>Whether this component counts as switched on by itself (behaviours can be switched off).</summary>
    internal virtual bool SelfEnabled => true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T GetRequiredComponent<T>() where T : class => GameObject.GetRequiredComponent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject owner)
    {
        if (gameObject != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{gameObject.Name}'.");
        gameObject = owner;
    }

    /// <summary>Called once, when the component exists with its field values set.</summary>
    protected internal virtual void Created() { }

    /// <summary>Called each time the component becomes live (its object active in the hierarchy, and enabled).</summary>
    protected internal virtual void Enabled() { }

    /// <summary>Called each time the component stops being live, and before it is destroyed.</summary>
    protected internal virtual void Disabled() { }

    /// <summary>Called once, when the object is destroyed.</summary>
    protected internal virtual void Destroying() { }

    /// <summary>Called after the transform of this object or of an ancestor changed its parent.</summary>
    internal virtual void HierarchyChanged() { }
}
