/*
 * Exercises the ready-made transform tweens, MoveX and ScaleTo, on real game objects. Both use the
 * transform as their target, which the tests confirm through the handle. The first test moves a
 * piece under a shifted and scaled parent to tell world from local coordinates; the rest check
 * scaling per axis, overshoot, and a typical shrink-then-hide sequence.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Engine.Tests.Tweening;

public sealed class TweenTransformTests
{
    [Fact]
    public void MoveX_moves_the_world_x_only_and_leaves_y_and_z_to_others()
    {
        using var scene = new Scene();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 5f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var piece = new GameObject("piece");
        piece.Transform.SetParent(parent.Transform, keepWorld: false);
        piece.Transform.LocalPosition = new Vector3(1f, 1f, 3f);
        var transform = piece.Transform;
        // Parent position plus parent scale times local position: 10 + 2·1, 5 + 2·1 and 0 + 1·3.
        Assert.Equal(new Vector3(12f, 7f, 3f), transform.Position);

        var tween = Tween.MoveX(transform, 20f, 1f);
        Assert.Same(transform, tween.Target);
        Assert.Equal(1, Tween.CountOf(transform));

        scene.Step(1, 0.5f);
        Assert.Equal(16f, transform.Position.X, 1e-5f);
        Assert.Equal(7f, transform.Position.Y, 1e-5f);
        Assert.Equal(3f, transform.Position.Z, 1e-5f);

        // Something else moves y in mid-tween. A tween that stored the whole start position would
        // pull y back to 7 in the next frame.
        transform.Position = transform.Position with { Y = -4f };
        scene.Step(1, 0.5f);
        Assert.Equal(20f, transform.Position.X);
        Assert.Equal(-4f, transform.Position.Y, 1e-5f);
        Assert.Equal(3f, transform.Position.Z, 1e-5f);
        Assert.Equal(new Vector3(10f, 5f, 0f), parent.Transform.Position);
    }

    [Fact]
    public void ScaleTo_scales_every_axis_and_ends_exactly_on_the_end()
    {
        using var scene = new Scene();
        var transform = new GameObject("piece").Transform;
        transform.LocalScale = new Vector3(1f, 2f, 3f);
        // The axes go different ways, y shrinking while x and z grow, so one factor shared by them
        // could not pass.
        var end = new Vector3(3f, 0f, 5f);

        var tween = Tween.ScaleTo(transform, end, 1f);
        Assert.Same(transform, tween.Target);
        scene.Step(1, 0.5f);
        Assert.Equal(new Vector3(2f, 1f, 4f), transform.LocalScale);
        scene.Step(1, 0.5f);
        Assert.Equal(end, transform.LocalScale);
    }

    [Fact]
    public void ScaleTo_with_a_back_curve_overshoots_on_every_axis()
    {
        using var scene = new Scene();
        var transform = new GameObject("piece").Transform;
        var start = new Vector3(1f, 2f, 3f);
        transform.LocalScale = start;
        var end = new Vector3(3f, 0f, 5f);

        Tween.ScaleTo(transform, end, 1f).SetEase(Ease.OutBack);
        scene.Step(1, 0.5f);

        // OutBack(0.5) is about 1.0877, so x reaches 3.175, y -0.175 and z 5.175.
        var expected = start + (end - start) * Easing.OutBack(0.5f);
        Assert.Equal(expected.X, transform.LocalScale.X, 1e-5f);
        Assert.Equal(expected.Y, transform.LocalScale.Y, 1e-5f);
        Assert.Equal(expected.Z, transform.LocalScale.Z, 1e-5f);
        // Past the end means below it for y, since that axis runs downward from 2 to 0.
        Assert.True(transform.LocalScale.X > end.X && transform.LocalScale.Y < end.Y && transform.LocalScale.Z > end.Z);
    }

    [Fact]
    public void Scale_to_zero_with_in_back_then_deactivate_on_completion()
    {
        using var scene = new Scene();
        var go = new GameObject("piece");
        Tween.ScaleTo(go.Transform, Vector3.Zero, 1f).SetEase(Ease.InBack).Unscaled()
             .OnComplete(() => go.SetActive(false));
        // Game time stands still from here on, so only the Unscaled call lets the tween progress.
        scene.Clock.TimeScale = 0f;

        scene.Step(1, 0.5f);
        // InBack(0.5) is about -0.0877, and going from 1 to 0 that gives a scale of roughly
        // 1.0877.
        Assert.True(go.Transform.LocalScale.X > 1f, "in-back first swells a little");
        scene.Step(1, 0.5f);

        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Assert.False(go.ActiveSelf);
    }
}
