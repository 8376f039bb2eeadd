using System.Reflection;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Physics;

/// <summary>
/// What the engine sets and binds in the physics library. Its settings are process-wide, so they are made once, the
/// first time any physics world is made, never again by each world.
/// </summary>
internal static class PhysicsLibrary
{
    /// <summary>The library's non-public pair search of its contact manager (an instance method without
    /// parameters).</summary>
    public const string ContactSearchName = "FindNewContacts";

    static PhysicsLibrary()
    {
        // Continuous collision allocates in every step; scenes size bodies so that discrete steps cannot tunnel.
        Settings.ContinuousPhysics = false;
        FindNewContacts = BindContactSearch();
        if (FindNewContacts == null)
            Log.Warning($"Physics: the library has no {nameof(ContactManager)}.{ContactSearchName} to bind; bodies enabled or moved between steps will touch their neighbours a step late.");
    }

    /// <summary>Looks for new pairs at once. The library looks only when a fixture is created or at the end of a
    /// step, so a body enabled or teleported between steps would touch its neighbours a step late; newer versions
    /// of the engine it ports flag this case themselves. Null if a library update dropped the method.</summary>
    public static Action<ContactManager>? FindNewContacts { get; }

    /// <summary>Makes sure the settings are in place; costs nothing after the first call.</summary>
    public static void EnsureConfigured() { }

    static Action<ContactManager>? BindContactSearch()
    {
        var method = typeof(ContactManager).GetMethod(ContactSearchName, BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        return method is { ReturnType: var returns } && returns == typeof(void)
            ? method.CreateDelegate<Action<ContactManager>>()
            : null;
    }
}
