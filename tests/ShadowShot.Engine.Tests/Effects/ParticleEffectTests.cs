/*
 * Drives particle effects with a fixed 1/60 s frame and checks their emission, motion, ending,
 * stop actions, repeatability and allocations. A test creates a scene, then objects that join it
 * without being handed it, so the scene must come first. AddEffect supplies a short burst, Run and
 * FramesUntilEnded advance the scene, and StopRecorder counts the stop notifications. Play only
 * starts an effect; the burst itself appears in the next effects update, which is why the tests
 * run one frame before they look at particles.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Tests.Effects;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// At this step a lifetime of 0.5 s spans 30 frames, and the frame counts in the tests follow
    /// from that.
    /// </summary>
    const float Frame = 1f / 60f;

    sealed class StopRecorder : Behaviour
    {
        /// <summary>
        /// Counts calls instead of setting a flag, so a second notification for the same ending
        /// would show.
        /// </summary>
        public int Stops;

        protected internal override void EffectStopped() => Stops++;
    }

    /// <summary>
    /// Ten particles that live 0.5 s, with a cycle of the same length. Tests change other settings
    /// on the returned effect before calling Play. The cast fails loudly if AddComponent hands back
    /// anything but a ParticleEffect.
    /// </summary>
    static ParticleEffect AddEffect(GameObject go, EffectStopAction stopAction = EffectStopAction.None) =>
        go.AddComponent(new ParticleEffect
        {
            BurstCount = 10,
            Lifetime = 0.5f,
            Duration = 0.5f,
            StopAction = stopAction,
        }) as ParticleEffect ?? throw new InvalidOperationException();

    static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++) scene.RunFrame(Frame, default);
    }

    /// <summary>
    /// Returns the 1-based number of the frame in which the effect stopped playing, or -1 if it
    /// outlasts maxFrames. Callers assert a positive number or a range starting at 1, so running
    /// out of frames fails the test.
    /// </summary>
    static int FramesUntilEnded(Scene scene, ParticleEffect effect, int maxFrames)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            scene.RunFrame(Frame, default);
            if (!effect.IsPlaying) return i;
        }
        return -1;
    }

    [Fact]
    public void Burst_ends_after_its_lifetime_and_notifies_each_live_behaviour_once()
    {
        using var scene = new Scene();
        var go = new GameObject("Spark");
        var effect = AddEffect(go, EffectStopAction.Notify);
        var listener = go.AddComponent<StopRecorder>();
        var switchedOff = go.AddComponent<StopRecorder>();
        // Disabled before the effect ends, so it must receive no notification although it sits on
        // the same object.
        switchedOff.IsEnabled = false;

        effect.Play();
        Run(scene, 1);
        Assert.Equal(10, effect.ParticleCount);
        // Makes 28 frames in all, just short of the 30-frame lifetime, so no particle may have
        // died yet.
        Run(scene, 27);
        Assert.True(effect.IsPlaying);
        Assert.Equal(10, effect.ParticleCount);
        Assert.Equal(0, listener.Stops);

        var more = FramesUntilEnded(scene, effect, 10);
        // The range allows for the birth frame and for rounding in the summed frame times; the
        // ending falls in frames 29 to 33.
        Assert.InRange(more, 1, 5);
        Assert.Equal(0, effect.ParticleCount);
        Assert.Equal(1, listener.Stops);

        // A further second shows that an ended effect does not notify again.
        Run(scene, 60);
        Assert.Equal(1, listener.Stops);
        Assert.Equal(0, switchedOff.Stops);
    }

    /// <summary>
    /// Columns are the action, ActiveSelf afterwards and IsDestroyed afterwards. Destroying leaves
    /// ActiveSelf true, so the two flags are checked separately.
    /// </summary>
    [Theory]
    [InlineData(EffectStopAction.None, true, false)]
    [InlineData(EffectStopAction.Disable, false, false)]
    [InlineData(EffectStopAction.Destroy, true, true)]
    [InlineData(EffectStopAction.Notify, true, false)]
    public void Stop_action_applies_to_the_object_when_the_effect_ends(EffectStopAction action, bool activeAfter, bool destroyedAfter)
    {
        using var scene = new Scene();
        var go = new GameObject("Spark");
        var effect = AddEffect(go, action);
        var listener = go.AddComponent<StopRecorder>();

        effect.Play();
        Assert.True(FramesUntilEnded(scene, effect, 120) > 0);

        Assert.Equal(activeAfter, go.ActiveSelf);
        Assert.Equal(destroyedAfter, go.IsDestroyed);
        Assert.Equal(action == EffectStopAction.Notify ? 1 : 0, listener.Stops);
        // An effect that has finished stays in the live list as long as its object is active and
        // not destroyed; only Disable and Destroy take it out.
        Assert.Equal(action == EffectStopAction.None || action == EffectStopAction.Notify, scene.Effects.Live.Contains(effect));
    }

    [Fact]
    public void Inactive_effect_is_not_simulated_and_resumes_where_it_was()
    {
        using var scene = new Scene();
        var go = new GameObject("Spark");
        var effect = AddEffect(go, EffectStopAction.Notify);
        var listener = go.AddComponent<StopRecorder>();
        effect.Play();
        Run(scene, 5);
        // Copied into an array, to compare with the particles after the pause.
        var before = effect.Particles.ToArray();

        go.SetActive(false);
        Assert.DoesNotContain(effect, scene.Effects.Live);
        // 120 frames are 2 s, four times the lifetime, so an effect that was still simulated would
        // have ended and notified by now.
        Run(scene, 120);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0, listener.Stops);
        Assert.Equal(before, effect.Particles.ToArray());

        go.SetActive(true);
        Assert.Contains(effect, scene.Effects.Live);
        Assert.True(FramesUntilEnded(scene, effect, 120) > 0);
        Assert.Equal(1, listener.Stops);
    }

    /// <summary>
    /// An unrotated effect shoots along +Y. A turn of 90 degrees carries +Y to -X, and -90 degrees
    /// carries it to +X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(-90f, 1f, 0f)]
    public void Burst_leaves_from_where_the_object_is_at_the_effects_update_along_its_turned_direction(
        float rotationDegrees, float dirX, float dirY)
    {
        using var scene = new Scene();
        var go = new GameObject("Spark");
        var effect = AddEffect(go);
        // No spread and equal speed limits take chance out of the burst, so each particle must
        // follow the same path.
        effect.SpreadAngle = 0f;
        effect.StartSpeedMin = effect.StartSpeedMax = 6f;

        effect.Play();
        // Moved after Play on purpose: the burst must use the pose at the update that emits it,
        // not the pose at the time of Play.
        go.Transform.Position = new Vector3(3f, 4f, 0f);
        go.Transform.RotationZDegrees = rotationDegrees;
        Run(scene, 1);
        // Exact equality holds because particles do not move in the frame that emits them.
        foreach (var p in effect.Particles) Assert.Equal(new Vector3(3f, 4f, 0f), p.Position);

        Run(scene, 1);
        foreach (var p in effect.Particles)
        {
            var moved = p.Position - new Vector3(3f, 4f, 0f);
            // One frame at 6 units per second covers 6/60 = 0.1 units.
            Assert.Equal(6f * Frame, moved.Length(), 4);
            Assert.Equal(dirX, moved.X / moved.Length(), 3);
            Assert.Equal(dirY, moved.Y / moved.Length(), 3);
        }
    }

    [Fact]
    public void Particles_fall_by_the_gravity_factor_and_ease_size_and_colour_over_their_life()
    {
        using var scene = new Scene();
        scene.Physics.Gravity = new Vector3(0f, -10f, 0f);
        var effect = AddEffect(new GameObject("Dust"));
        effect.StartSpeedMin = effect.StartSpeedMax = 0f;
        effect.GravityFactor = 0.5f;
        effect.Lifetime = 1f;
        effect.StartSize = 0.4f;
        effect.EndSize = 0f;
        effect.StartColor = new Color(200, 100, 0, 255);
        effect.EndColor = new Color(0, 100, 200, 55);

        effect.Play();
        // The first frame emits and the other 30 simulate, so the particles are 0.5 s old, halfway
        // through their 1 s life.
        Run(scene, 31);

        var p = effect.Particles[0];
        // Gravity -10 times factor 0.5 is -5, and over 0.5 s that gives a velocity of -2.5.
        Assert.Equal(-5f * 0.5f, p.Velocity.Y, 3);
        Assert.Equal(0f, p.Velocity.X);
        Assert.True(p.Position.Y < 0f);
        Assert.Equal(0.2f, p.Size, 3);
        // The midpoint of each channel: 200 to 0 gives 100, 100 stays, 0 to 200 gives 100, and 255
        // to 55 gives 155.
        Assert.Equal(new Color(100, 100, 100, 155), p.Color);
    }

    [Fact]
    public void Looping_effect_bursts_every_cycle_within_its_capacity_and_ends_after_stop()
    {
        using var scene = new Scene();
        var go = new GameObject("Fountain");
        var effect = AddEffect(go, EffectStopAction.Notify);
        var listener = go.AddComponent<StopRecorder>();
        effect.Looping = true;
        // A cycle of 0.1 s is 6 frames, far shorter than the 1 s lifetime, so bursts pile up until
        // MaxParticles limits them.
        effect.Duration = 0.1f;
        effect.Lifetime = 1f;
        effect.MaxParticles = 25;

        effect.Play();
        Run(scene, 1);
        Assert.Equal(10, effect.ParticleCount);
        Run(scene, 7);
        Assert.Equal(20, effect.ParticleCount);
        Run(scene, 50);
        // The third burst has room for only 5 of its 10 particles. At 58 frames even the first
        // burst is younger than 60 frames, so nothing has died to make room.
        Assert.Equal(25, effect.ParticleCount);
        Assert.True(effect.IsEmitting);
        Assert.Equal(0, listener.Stops);

        effect.Stop();
        Assert.False(effect.IsEmitting);
        // Stop ends emission only; the effect keeps playing until its last particle dies, at most
        // about one 60-frame lifetime later.
        Assert.True(effect.IsPlaying);
        Assert.InRange(FramesUntilEnded(scene, effect, 120), 1, 61);
        Assert.Equal(1, listener.Stops);
    }

    [Fact]
    public void Stop_with_clear_ends_at_the_next_effects_update()
    {
        using var scene = new Scene();
        var go = new GameObject("Spark");
        var effect = AddEffect(go, EffectStopAction.Disable);
        effect.Play();
        Run(scene, 3);

        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
        // Clearing removes the particles at once, but the stop action waits for the next update,
        // so the object is still active here.
        Assert.True(go.ActiveSelf);
        Run(scene, 1);
        Assert.False(effect.IsPlaying);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Play_on_enable_restarts_the_effect_each_time_it_becomes_live()
    {
        using var scene = new Scene();
        var go = new GameObject("Spark");
        var effect = AddEffect(go);
        Run(scene, 1);
        Assert.False(effect.IsPlaying);

        effect.PlayOnEnable = true;
        // Setting PlayOnEnable does not start anything by itself; the object has to go inactive
        // and active again for the effect to become live.
        go.SetActive(false);
        go.SetActive(true);
        Run(scene, 1);
        Assert.True(effect.IsPlaying);
        Assert.Equal(10, effect.ParticleCount);
    }

    /// <summary>
    /// Builds a fresh scene with two effects of equal settings at the same place and returns the
    /// particle positions of both. The positions are copied into arrays before the scene is
    /// disposed on return.
    /// </summary>
    static Vector3[] Spray(int frames, out Vector3[] secondEffect)
    {
        using var scene = new Scene();
        var first = AddEffect(new GameObject("A"));
        var second = AddEffect(new GameObject("B"));
        foreach (var e in new[] { first, second })
        {
            // 5 s is 300 frames, so each particle is still alive after the 40 frames the test
            // runs.
            e.Lifetime = 5f;
            e.GravityFactor = 1f;
            e.Play();
        }
        Run(scene, frames);
        secondEffect = second.Particles.ToArray().Select(p => p.Position).ToArray();
        return first.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void Same_scene_replays_the_same_particles_and_each_effect_has_its_own_sequence()
    {
        var run1 = Spray(40, out var other1);
        var run2 = Spray(40, out var other2);

        Assert.Equal(run1, run2);
        Assert.Equal(other1, other2);
        // The two effects differ in nothing but their random sequence, so equal positions would
        // mean they share one.
        Assert.NotEqual(run1, other1);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var scene = new Scene();
        var effects = new List<ParticleEffect>();
        for (var i = 0; i < 3; i++)
        {
            var effect = AddEffect(new GameObject($"Fountain {i}"));
            effect.Looping = true;
            effect.Duration = 0.2f;
            effect.BurstCount = 20;
            effect.GravityFactor = 1f;
            effect.Play();
            effects.Add(effect);
        }
        // Warms up for 0.5 s, a full lifetime and more than two cycles, so one-time allocations
        // fall before the measurement. Calling Effects.Update directly keeps the rest of the frame
        // out of the count.
        for (var i = 0; i < 30; i++) scene.Effects.Update(Frame);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) scene.Effects.Update(Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: zero bytes would prove little if the effects had run
        // empty.
        Assert.All(effects, e => Assert.True(e.ParticleCount > 0));
    }
}
