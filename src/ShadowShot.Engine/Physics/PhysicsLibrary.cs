using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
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

    /// <summary>The non-public fields of the library's broad phase that hold the proxies moved or made since its last
    /// pair search (an array of proxy ids, -1 for one taken out, and their count).</summary>
    public const string MoveBufferName = "_moveBuffer", MoveCountName = "_moveCount";

    static PhysicsLibrary()
    {
        // Continuous collision allocates in every step; scenes size bodies so that discrete steps cannot tunnel.
        Settings.ContinuousPhysics = false;
        FindNewContacts = BindContactSearch();
        if (FindNewContacts == null)
            Log.Warning($"Physics: the library has no {nameof(ContactManager)}.{ContactSearchName} to bind; bodies enabled or moved between steps will touch their neighbours a step late.");
        CanReadMoveBuffer = ProbeMoveBuffer();
    }

    /// <summary>Whether <see cref="SearchCouldPair"/> reads the broad phase's moved proxies; when a library update
    /// dropped those fields, it answers true, and every pair search runs as the library would run it.</summary>
    public static bool CanReadMoveBuffer { get; }

    /// <summary>Looks for new pairs at once. The library looks only when a fixture is created or at the end of a
    /// step, so a body enabled or teleported between steps would touch its neighbours a step late; newer versions
    /// of the engine it ports flag this case themselves. Null if a library update dropped the method.</summary>
    public static Action<ContactManager>? FindNewContacts { get; }

    /// <summary>Makes sure the settings are in place; costs nothing after the first call.</summary>
    public static void EnsureConfigured() { }

    /// <summary>
    /// Whether a pair search now could make a contact: whether the broad phase holds a proxy moved or made since its
    /// last search whose fixture collides with some category. A search makes contacts only for the pairs of those
    /// proxies, and a fixture that collides with nothing pairs with nothing (no collision groups are used), so when
    /// this is false the search would make no contact and change nothing but that list, and skipping it leaves the
    /// simulation as it would have been: the proxies left in the list are searched with the next search, and their
    /// pairs are refused there as here.
    /// </summary>
    public static bool SearchCouldPair(IBroadPhase broadPhase)
    {
        if (!CanReadMoveBuffer || broadPhase is not DynamicTreeBroadPhase<FixtureProxy> tree) return true;
        var count = MoveBuffer.Count(tree);
        if (count == 0) return false;
        var moved = MoveBuffer.Entries(tree);
        for (var i = 0; i < count; i++)
        {
            var id = moved[i];
            if (id != -1 && broadPhase.GetProxy(id).Fixture.CollidesWith != Category.None) return true;
        }
        return false;
    }

    static bool ProbeMoveBuffer()
    {
        try
        {
            var probe = new DynamicTreeBroadPhase();
            return MoveBuffer.Entries(probe) != null && MoveBuffer.Count(probe) == 0;
        }
        catch (MissingMemberException)
        {
            Log.Warning($"Physics: the library's broad phase has no {MoveBufferName} and {MoveCountName} to read; every pair search runs, also where it could find nothing.");
            return false;
        }
    }

    static class MoveBuffer
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = MoveBufferName)]
        public static extern ref int[] Entries(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = MoveCountName)]
        public static extern ref int Count(DynamicTreeBroadPhase<FixtureProxy> broadPhase);
    }

    static Action<ContactManager>? BindContactSearch()
    {
        var method = typeof(ContactManager).GetMethod(ContactSearchName, BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        return method is { ReturnType: var returns } && returns == typeof(void)
            ? method.CreateDelegate<Action<ContactManager>>()
            : null;
    }
}
