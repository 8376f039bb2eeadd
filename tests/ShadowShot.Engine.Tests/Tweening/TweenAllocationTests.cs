/*
 * Guards the per-frame path of the tween system against garbage, using endless tweens of three
 * kinds so that none finishes inside the measured window.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class TweenAllocationTests
{
    [Fact]
    public void Steady_frames_of_endless_tweens_on_eleven_targets_allocate_nothing()
    {
        using var scene = new Scene();
        var eases = Enum.GetValues<Ease>();
        var alphas = new float[11];
        for (var i = 0; i < 11; i++)
        {
            var go = new GameObject($"marker {i}");
            // A for loop shares one i among its closures, so without this copy the lambdas would
            // index alphas with 11 and throw.
            var index = i;
            var ease = eases[i % eases.Length];
            Tween.ScaleTo(go.Transform, new Vector3(1.2f), 0.4f + 0.05f * i).SetEase(ease).Yoyo();
            Tween.MoveX(go.Transform, i, 0.7f).SetEase(ease).Yoyo().Unscaled();
            Tween.To(go, () => alphas[index], v => alphas[index] = v, 1f, 0.3f).Yoyo();
        }
        Tween.Pause(scene.Find("marker 3")!.Transform);
        // Warm-up frames keep one-time costs out of the measurement.
        scene.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 11 targets with 3 tweens each; the paused ones on marker 3 still count.
        Assert.Equal(33, Tween.Count);
        Assert.NotEqual(Vector3.One, scene.Find("marker 0")!.Transform.LocalScale);
    }
}
