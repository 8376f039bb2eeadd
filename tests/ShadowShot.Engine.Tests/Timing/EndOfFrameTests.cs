/*
 * Covers waits that resume at the end of a frame. A test drives the scene by hand with RunFrame
 * followed by EndFrame, where EndFrame stands for the host reporting the frame as drawn, and the
 * steps' journal entries or flags show when they continued.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tests.Core;
using ShadowShot.Engine.Timing;

namespace ShadowShot.Engine.Tests.Timing;

public class EndOfFrameTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void An_end_of_frame_wait_resumes_only_once_the_host_reports_the_frame_drawn_and_a_new_one_waits_a_frame()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        var journal = new List<string>();
        Steps.Run(Twice(), owner);

        scene.RunFrame(Frame, default);
        journal.Add("frame 1 run");
        scene.EndFrame();
        journal.Add("frame 1 drawn");
        // The second wait began inside the first EndFrame. It must not complete in that same call,
        // so "second end" is expected after another RunFrame and EndFrame pair.
        scene.RunFrame(Frame, default);
        scene.EndFrame();
        journal.Add("frame 2 drawn");
        Assert.Equal(["frame 1 run", "first end", "frame 1 drawn", "second end", "frame 2 drawn"], journal);

        async Task Twice()
        {
            await Wait.EndOfFrame(owner.Lifetime);
            journal.Add("first end");
            await Wait.EndOfFrame(owner.Lifetime);
            journal.Add("second end");
        }
    }

    [Fact]
    public void A_wait_whose_owner_is_destroyed_goes_no_further()
    {
        using var scene = new Scene();
        var owner = new GameObject("o").AddComponent<Recorder>();
        var resumed = false;
        Steps.Run(Step(), owner);
        // The owner goes while its step is still waiting, before any frame has run.
        GameObject.DestroyImmediate(owner.GameObject);
        scene.RunFrame(Frame, default);
        scene.EndFrame();
        Assert.False(resumed);
        // The flag alone would not show a leaked entry; the count proves that the cancelled wait
        // also left the queue.
        Assert.Equal(0, scene.EndOfFrame.PendingCount);

        async Task Step()
        {
            await Wait.EndOfFrame(owner.Lifetime);
            resumed = true;
        }
    }
}
