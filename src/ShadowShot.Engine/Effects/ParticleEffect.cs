using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Effects;

/// <summary>
/// Bursts of particles simulated in world space. <see cref="Play"/> starts a cycle: the burst leaves at the scene's
/// next effects update, from where the object is then (so an effect taken from a pool can be played first and placed
/// after). A one-shot effect ends once its cycle of <see cref="Duration"/> seconds is over and every particle has
/// died; a looping one bursts again every cycle until <see cref="Stop"/>. On ending it applies its
/// <see cref="StopAction"/>. Particle storage holds <see cref="MaxParticles"/> and is allocated when the effect is
/// created or first played with a larger capacity, never in a steady frame.
/// </summary>
public sealed class ParticleEffect : Component
{
    EffectParticle[] particles = [];
    float[] lifetimes = [];
    int count;
    EffectRandom random;
    bool randomReady;
    bool burstPending;
    bool emitting;
    float cycleTime;

    /// <summary>Particles emitted at the start of every cycle.</summary>
    public int BurstCount { get; set; } = 12;

    /// <summary>Capacity of the particle storage; a burst that does not fit emits only what does.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 0.5f;

    /// <summary>Extra random share of <see cref="Lifetime"/> given to each particle, from 0 to 1.</summary>
    public float LifetimeVariation { get; set; }

    public float StartSpeedMin { get; set; } = 2f;
    public float StartSpeedMax { get; set; } = 4f;

    /// <summary>Centre of the emission cone in degrees, 0 along +x, 90 up, turned with the object's z rotation.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Full width of the emission cone in degrees; 360 sprays all around.</summary>
    public float SpreadAngle { get; set; } = 360f;

    /// <summary>Diameter in world units at birth and at death, eased linearly between.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Multiplies the physics gravity acting on the particles; 0 lets them fly straight.</summary>
    public float GravityFactor { get; set; }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 0.5f;

    public bool Looping { get; set; }

    /// <summary>Plays each time the effect becomes live. Off by default: game code plays effects when it means to.</summary>
    public bool PlayOnEnable { get; set; }

    public EffectStopAction StopAction { get; set; }

    /// <summary>Seed of the effect's own random sequence; 0 takes the next one of the scene, in creation order.</summary>
    public int Seed { get; set; }

    /// <summary>From <see cref="Play"/> until the effect has ended (its stop action follows at once).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing and still to burst: in a cycle of a one-shot effect, or looping and not stopped.</summary>
    public bool IsEmitting => IsPlaying && (burstPending || emitting);

    public int ParticleCount => count;

    /// <summary>The live particles. The view is valid until the next effects update.</summary>
    public ReadOnlySpan<EffectParticle> Particles => particles.AsSpan(0, count);

    internal bool Registered { get; set; }

    /// <summary>Starts over: clears the particles and bursts at the next effects update.</summary>
    public void Play()
    {
        EnsureStorage();
        count = 0;
        cycleTime = 0f;
        burstPending = true;
        emitting = true;
        IsPlaying = true;
    }

    /// <summary>Stops bursting; the particles out already live on unless <paramref name="clear"/>. The effect ends,
    /// with its stop action, at the next effects update after the last particle has gone.</summary>
    public void Stop(bool clear = false)
    {
        burstPending = false;
        emitting = false;
        if (clear) count = 0;
    }

    protected internal override void Created()
    {
        if (Seed == 0) Seed = unchecked((int)GameObject.Scene.Effects.NextSeed());
        EnsureStorage();
    }

    protected internal override void Enabled()
    {
        GameObject.Scene.Effects.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void Disabled() => GameObject.Scene.Effects.Remove(this);

    protected internal override void Destroying() => GameObject.Scene.Effects.Remove(this);

    void EnsureStorage()
    {
        var capacity = Math.Max(0, MaxParticles);
        if (particles.Length != capacity)
        {
            particles = new EffectParticle[capacity];
            lifetimes = new float[capacity];
            count = Math.Min(count, capacity);
        }
        if (!randomReady)
        {
            random = new EffectRandom(unchecked((uint)Seed));
            randomReady = true;
        }
    }

    internal void Simulate(float deltaTime, Vector3 gravity)
    {
        if (!IsPlaying) return;
        AgeParticles(deltaTime, gravity * GravityFactor);

        if (burstPending)
        {
            burstPending = false;
            Burst();
        }
        else if (emitting)
        {
            cycleTime += deltaTime;
            if (cycleTime >= Duration)
            {
                if (Looping)
                {
                    cycleTime = Duration > 0f ? cycleTime % Duration : 0f;
                    Burst();
                }
                else
                {
                    emitting = false;
                }
            }
        }

        if (!emitting && count == 0) End();
    }

    void AgeParticles(float deltaTime, Vector3 acceleration)
    {
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            var lifetime = lifetimes[i];
            if (p.Age >= lifetime)
            {
                count--;
                particles[i] = particles[count];
                lifetimes[i] = lifetimes[count];
                continue;
            }
            p.Velocity += acceleration * deltaTime;
            p.Position += p.Velocity * deltaTime;
            var t = p.Age / lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Lerp(StartColor, EndColor, t);
            i++;
        }
    }

    void Burst()
    {
        if (particles.Length != Math.Max(0, MaxParticles)) EnsureStorage();
        var origin = Transform.Position;
        var baseAngle = Direction + Transform.RotationZDegrees;
        var n = Math.Min(Math.Max(0, BurstCount), particles.Length - count);
        for (var k = 0; k < n; k++)
        {
            var angle = (baseAngle + (random.NextFloat() - 0.5f) * SpreadAngle) * (MathF.PI / 180f);
            var speed = StartSpeedMin + (StartSpeedMax - StartSpeedMin) * random.NextFloat();
            var lifetime = Lifetime * (1f + LifetimeVariation * random.NextFloat());
            particles[count] = new EffectParticle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0f),
                Age = 0f,
                Size = StartSize,
                Color = StartColor,
            };
            lifetimes[count] = MathF.Max(lifetime, 0f);
            count++;
        }
    }

    void End()
    {
        IsPlaying = false;
        switch (StopAction)
        {
            case EffectStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case EffectStopAction.Destroy:
                GameObject.Destroy(GameObject);
                break;
            case EffectStopAction.Notify:
                var components = GameObject.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is Behaviour { IsLive: true } behaviour)
                        Scene.Guard(behaviour, "effect stopped", static b => b.EffectStopped());
                break;
            case EffectStopAction.None:
                break;
        }
    }

    static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t + 0.5f),
        (byte)(a.G + (b.G - a.G) * t + 0.5f),
        (byte)(a.B + (b.B - a.B) * t + 0.5f),
        (byte)(a.A + (b.A - a.A) * t + 0.5f));
}
