/*
 * Tests the service container that each host carries and the static facades that reach it. A
 * HeadlessHost makes its scene current on the calling thread, and HostServices.Current, Clipboard,
 * Preferences and Sound then work on that host's own container; without a current scene they
 * throw. Hosts are therefore held by using, so that one test's scene does not stay current into
 * the next. Lifecycle changes take a second step: Set only notes the wanted state, and the next
 * StepFrame delivers it.
 */
using System.Numerics;
using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Tests.Hosting;

public class HostServicesTests
{
    interface IAdNetworkLike
    {
        string Name { get; }
    }

    /// <summary>
    /// The name tells which registration answered a lookup.
    /// </summary>
    sealed class FakeAdNetwork(string name) : IAdNetworkLike
    {
        public string Name => name;
    }

    sealed class CountingOutput : IAudioOutput
    {
        public int Plays;

        public void Play(AudioClip clip, Vector3 position, float volume) => Plays++;
    }

    [Fact]
    public void A_platform_service_is_registered_by_its_type_and_reached_from_game_code_through_the_current_scene()
    {
        var services = new HostServices().Set<IAdNetworkLike>(new FakeAdNetwork("first"));
        using var host = new HeadlessHost(_ => { }, services: services);

        Assert.Equal("first", HostServices.Current.Require<IAdNetworkLike>().Name);
        // The key is the type argument given to Set, not the object's own class, so asking for
        // FakeAdNetwork finds nothing. Get answers null for a missing service, where Require
        // throws and names the type.
        Assert.Null(HostServices.Current.Get<FakeAdNetwork>());
        var missing = Assert.Throws<InvalidOperationException>(() => HostServices.Current.Require<IDisposable>());
        Assert.Contains(nameof(IDisposable), missing.Message, StringComparison.Ordinal);

        // Setting a type again replaces the earlier entry. The running host sees it at once
        // because it holds this same container.
        services.Set<IAdNetworkLike>(new FakeAdNetwork("second"));
        Assert.Equal("second", HostServices.Current.Get<IAdNetworkLike>()!.Name);
        Assert.True(services.Remove<IAdNetworkLike>());
        Assert.Null(HostServices.Current.Get<IAdNetworkLike>());
    }

    [Fact]
    public void A_host_draws_unless_it_is_the_headless_one_which_says_so_in_the_services_it_is_given_too()
    {
        Assert.True(new HostServices().Draws);
        using (var plain = new HeadlessHost(_ => { }))
            Assert.False(plain.Services.Draws);
        var given = new HostServices();
        // The check inside the callback shows that the flag is already false while the scene is
        // being set up.
        using var host = new HeadlessHost(scene => Assert.False(scene.Services.Draws), services: given);
        Assert.Same(given, host.Services);
        Assert.False(HostServices.Current.Draws);
    }

    [Fact]
    public void Two_hosts_in_one_process_keep_their_own_clipboard_store_sound_and_services()
    {
        var firstOutput = new CountingOutput();
        var first = new HostServices().Set<IAdNetworkLike>(new FakeAdNetwork("first"));
        first.Sound.Output = firstOutput;
        using var host = new HeadlessHost(_ => { }, services: first);
        Clipboard.Text = "first";
        Preferences.Current.SetString("k", "first");
        var clip = new AudioClip("c", [0f], 8000);

        // A second host on another thread: built, used through the facades and disposed.
        HostServices? second = null;
        // The current scene belongs to a thread, so the second host needs its own thread to leave
        // the first one current here.
        var other = new Thread(() =>
        {
            using var otherHost = new HeadlessHost(_ => { });
            second = otherHost.Services;
            Clipboard.Text = "second";
            Preferences.Current.SetString("k", "second");
            Sound.PlayClipAtPoint(clip, Vector3.Zero);
        });
        other.Start();
        other.Join();

        Assert.Equal("first", Clipboard.Text);
        Assert.Equal("first", Preferences.Current.GetString("k", ""));
        Assert.Equal(0, Sound.PlayCount);
        Assert.Equal(0, firstOutput.Plays);
        Assert.Equal("first", HostServices.Current.Require<IAdNetworkLike>().Name);
        // The second container is still readable after its host is disposed. Its count of 1 shows
        // that the clip did play there.
        Assert.Equal(1, second!.Sound.PlayCount);
        Assert.Equal("second", second.Clipboard.GetText());
        Assert.Null(second.Get<IAdNetworkLike>());

        // Shows that the output was connected, so the zero plays above came from separation and
        // not from a dead output.
        Sound.PlayClipAtPoint(clip, Vector3.Zero);
        Assert.Equal(1, firstOutput.Plays);
    }

    [Fact]
    public void The_facades_refuse_clearly_where_no_scene_is_current()
    {
        var errors = new Action[]
        {
            () => _ = Clipboard.Text,
            () => _ = Preferences.Current,
            () => Sound.PlayClipAtPoint(new AudioClip("c", [0f], 8000), Vector3.Zero),
            () => ShadowShot.Engine.Content.Templates.Load("Any/Thing"),
            () => _ = HostServices.Current,
        };
        foreach (var error in errors)
            Assert.Contains("No scene is current", Assert.Throws<InvalidOperationException>(error).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_app_state_changes_on_the_frame_thread_at_the_start_of_the_next_frame_once_per_change()
    {
        using var host = new HeadlessHost(_ => { });
        var lifecycle = host.Services.Lifecycle;
        var frameThread = Environment.CurrentManagedThreadId;
        var heard = new List<(AppState State, int Thread, long Frame)>();
        lifecycle.StateChanged += s => heard.Add((s, Environment.CurrentManagedThreadId, host.Scene.Clock.FrameCount));
        Assert.Equal(AppState.Foreground, lifecycle.State);

        var worker = new Thread(() =>
        {
            lifecycle.Set(AppState.Background);
            lifecycle.Set(AppState.Background);
        });
        worker.Start();
        worker.Join();
        Assert.Equal(AppState.Foreground, lifecycle.State);
        Assert.Empty(heard);

        // The first of these frames delivers Background at frame count 0, the second has nothing
        // to deliver. The count is then 2, which is the number the change back to Foreground is
        // heard with.
        host.StepFrames(2);
        lifecycle.Set(AppState.Foreground);
        host.StepFrame();
        // Away and back between two frames: the game saw nothing change.
        lifecycle.Set(AppState.Background);
        lifecycle.Set(AppState.Foreground);
        host.StepFrame();

        // Delivered before the frame's clock moves on, so the frame number is the one before the frame.
        Assert.Equal([(AppState.Background, frameThread, 0L), (AppState.Foreground, frameThread, 2L)], heard);
        Assert.Equal(AppState.Foreground, lifecycle.State);
        // A value outside the enum is refused by Set itself, without waiting for a frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => lifecycle.Set((AppState)7));
    }
}
