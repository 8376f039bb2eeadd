using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Effects;

/// <summary>
/// Advances the scene's live particle effects once per frame, on game time, after the tweens. Effects that are not
/// live are not simulated. Steady frames allocate nothing.
/// </summary>
public sealed class EffectSystem
{
    readonly Scene scene;
    readonly List<ParticleEffect> live = [];
    uint seedCounter;
    bool updating;
    bool dirty;

    internal EffectSystem(Scene scene) => this.scene = scene;

    /// <summary>The live effects, in the order they became live; hosts draw their particles from here.</summary>
    public IReadOnlyList<ParticleEffect> Live => live;

    internal uint NextSeed() => ++seedCounter;

    internal void Add(ParticleEffect effect)
    {
        if (effect.Registered) return;
        effect.Registered = true;
        live.Add(effect);
    }

    internal void Remove(ParticleEffect effect)
    {
        if (!effect.Registered) return;
        if (updating)
        {
            // A stop action may switch effects off while the list is walked; they leave it afterwards.
            dirty = true;
            return;
        }
        effect.Registered = false;
        live.Remove(effect);
    }

    internal void Update(float deltaTime)
    {
        if (live.Count == 0) return;
        var gravity = scene.Physics.Gravity;
        updating = true;
        try
        {
            var count = live.Count;
            for (var i = 0; i < count; i++)
            {
                var effect = live[i];
                if (effect.IsLive) effect.Simulate(deltaTime, gravity);
            }
        }
        finally
        {
            updating = false;
        }
        if (dirty) Compact();
    }

    void Compact()
    {
        dirty = false;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].IsLive) continue;
            live[i].Registered = false;
            live.RemoveAt(i);
        }
    }
}
