namespace ShadowShot.Engine.Physics;

/// <summary>Named layers (0 to 31) and which pairs of layers collide; by default every pair does.</summary>
public sealed class LayerTable
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    readonly string?[] names = new string?[32];
    readonly uint[] collides = new uint[32];

    public LayerTable()
    {
        Array.Fill(collides, uint.MaxValue);
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
    }

    public void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        names[layer] = name;
    }

    /// <summary>The index of the named layer, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public string? LayerToName(int layer) => names[layer];

    /// <summary>The mask of the named layers; an unknown name is an error of the scene.</summary>
    public int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named '{name}'.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Counts changes of the collision table; bodies pick up a change before the next step.</summary>
    internal int Version { get; private set; }

    public void SetCollision(int a, int b, bool collide)
    {
        Version++;
        if (collide)
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        else
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
    }

    public bool Collide(int a, int b) => (collides[a] & (1u << b)) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public uint CollisionMask(int layer) => collides[layer];
}
