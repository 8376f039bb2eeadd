using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Content;

/// <summary>
/// The component types that templates may name, by their simple name. It starts with the engine's own scene
/// components; the game registers its own once, when it sets up its scene. Nothing is found by scanning assemblies,
/// so a template can only make what was registered, and two types of one name are refused when registered rather
/// than when a template happens to name them.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, ComponentKind> kinds = new(StringComparer.Ordinal);
    readonly object gate = new();

    public ComponentRegistry()
    {
        Register<BoxCollider>();
        Register<CircleCollider>();
        Register<CapsuleCollider>();
        Register<PolygonCollider>();
        Register<Rigidbody>();
        Register<Camera>();
        Register<ShapeRenderer>();
        Register<ParticleEffect>();
    }

    /// <summary>Lets templates name <typeparamref name="T"/> by its simple name. Registering a type again does
    /// nothing; another type of the same name is an error.</summary>
    public ComponentRegistry Register<T>() where T : Component, new()
    {
        var name = typeof(T).Name;
        lock (gate)
        {
            if (kinds.TryGetValue(name, out var known))
            {
                if (known.Type == typeof(T)) return this;
                throw new InvalidOperationException(
                    $"Component name '{name}' is taken by {known.Type.FullName}; {typeof(T).FullName} cannot be registered under it.");
            }
            kinds[name] = new ComponentKind(typeof(T), static () => new T());
        }
        return this;
    }

    /// <summary>Whether a template may name <paramref name="name"/>.</summary>
    public bool Contains(string name)
    {
        lock (gate) return kinds.ContainsKey(name);
    }

    internal ComponentKind Find(string name)
    {
        lock (gate)
        {
            return kinds.TryGetValue(name, out var kind)
                ? kind
                : throw new InvalidOperationException($"No component type named '{name}' is registered.");
        }
    }
}

/// <summary>A registered component type and how to make one.</summary>
internal sealed record ComponentKind(Type Type, Func<Component> Create);
