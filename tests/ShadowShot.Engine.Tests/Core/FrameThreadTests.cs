#if DEBUG
using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tests.Core;

/// <summary>Debug builds refuse a change of the scene made off its frame thread, with a message that says what to do.</summary>
public class FrameThreadTests
{
    public static TheoryData<string, Action<GameObject, GameObject>> Changes => new()
    {
        { "create", (_, _) => _ = new GameObject("late") },
        { "destroy", (o, _) => GameObject.Destroy(o) },
        { "destroy now", (o, _) => GameObject.DestroyImmediate(o) },
        { "activate", (o, _) => o.SetActive(false) },
        { "add component", (o, _) => o.AddComponent<Recorder>() },
        { "move", (o, _) => o.Transform.Position = Vector3.One },
        { "turn", (o, _) => o.Transform.RotationZDegrees = 30f },
        { "scale", (o, _) => o.Transform.LocalScale = Vector3.One * 2f },
        { "reparent", (o, p) => o.Transform.SetParent(p.Transform) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_scene_from_another_thread_throws_and_changes_nothing(string change, Action<GameObject, GameObject> act)
    {
        using var scene = new Scene();
        var target = new GameObject("target");
        var parent = new GameObject("parent");
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { act(target, parent); }
            catch (Exception e) { thrown = e; }
        });
        worker.Start();
        worker.Join();

        var error = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("thread", error.Message, StringComparison.Ordinal);
        Assert.True(target.ActiveSelf && !target.IsDestroyed, change);
        Assert.Null(target.Transform.Parent);
        Assert.Equal(Vector3.Zero, target.Transform.Position);
        Assert.Empty(target.Components);
        Assert.Equal(2, scene.ObjectCount);
        // The same change on the frame thread is fine.
        act(target, parent);
    }
}
#endif
