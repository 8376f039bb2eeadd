using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.Autoplay;

/// <summary>Every stored solution plays out to the bit as it did when its digest was stored: every body's pose,
/// velocity and scale after every frame. A change meant to make the game cheaper that moves one body by one bit in
/// one frame fails here, even where the result line stays the same.</summary>
/// <remarks>After the solutions are searched again (or the game is meant to play otherwise), store new digests:
/// <c>dotnet run -c Release --project tools/ShadowShot.Autoplay -- --fingerprint tests/ShadowShot.Game.Tests/Replays
/// &gt; tests/ShadowShot.Game.Tests/Replays/frame-digests.txt</c>.</remarks>
public class FrameDigestTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "Replays");

    static readonly Lazy<IReadOnlyDictionary<string, string>> Stored =
        new(() => ReplayFingerprint.ReadFile(Path.Combine(Folder, ReplayFingerprint.FileName)));

    static string[] ReplayNames => [.. Directory.GetFiles(Folder, "*.replay").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    public static TheoryData<string> EveryReplay => [.. ReplayNames];

    [Theory]
    [MemberData(nameof(EveryReplay))]
    public void A_stored_solution_moves_every_body_to_the_bit_as_when_its_digest_was_stored(string replay)
    {
        Assert.True(Stored.Value.TryGetValue(replay, out var stored), $"{ReplayFingerprint.FileName} keeps no digest of {replay}");

        var digest = ReplayFingerprint.Of(InputRecording.Load(Path.Combine(Folder, replay)));

        Assert.Equal(stored, digest);
    }

    /// <summary>The window sweeps the crosshair's circle every frame, the headless host leaves it out: the bodies
    /// move the same either way.</summary>
    [Theory]
    [MemberData(nameof(EveryReplay))]
    public void A_stored_solution_played_where_the_crosshair_is_drawn_moves_every_body_as_where_it_is_not(string replay)
    {
        var fingerprint = new ReplayFingerprint();
        var shown = 0;
        AttemptReplay.Play(InputRecording.Load(Path.Combine(Folder, replay)), afterFrame: scene =>
        {
            // From the first frame on, before play begins: as the window, which draws.
            scene.Services.Draws = true;
            if (scene.Find("Crosshair") is { ActiveSelf: true }) shown++;
            fingerprint.Add(scene);
        });

        Assert.True(shown > 0, $"the crosshair never showed in {replay}");
        Assert.Equal(Stored.Value[replay], fingerprint.Digest());
    }

    [Fact]
    public void The_stored_digests_are_those_of_the_stored_solutions_and_no_others()
    {
        Assert.Equal(ReplayNames, Stored.Value.Keys.Order(StringComparer.Ordinal));
        Assert.All(Stored.Value.Values, d => Assert.Matches("^[0-9a-f]{64}$", d));
    }

    public enum Nudge { Position, Rotation, Scale, Velocity, AngularVelocity, ShellPosition }

    /// <summary>One float of one body moved by its smallest step (a turn by a hair), in the last frame that has
    /// such a body, gives another digest: each frame's bodies count, not only where the attempt ends.</summary>
    [Theory]
    [InlineData(Nudge.Position)]
    [InlineData(Nudge.Rotation)]
    [InlineData(Nudge.Scale)]
    [InlineData(Nudge.Velocity)]
    [InlineData(Nudge.AngularVelocity)]
    [InlineData(Nudge.ShellPosition)]
    public void One_float_of_one_body_in_one_frame_changes_the_digest(Nudge nudge)
    {
        const string replay = "level-01.replay";
        var recording = InputRecording.Load(Path.Combine(Folder, replay));
        var plain = new ReplayFingerprint();
        var last = -1;
        AttemptReplay.Play(recording, afterFrame: scene =>
        {
            if (Target(nudge, scene) != null) last = plain.Frames;
            plain.Add(scene);
        });
        Assert.True(last >= 0, $"{replay} has no body to nudge");

        var nudged = new ReplayFingerprint();
        AttemptReplay.Play(recording, afterFrame: scene =>
        {
            if (nudged.Frames == last) Apply(nudge, Target(nudge, scene)!);
            nudged.Add(scene);
        });

        Assert.Equal(plain.Frames, nudged.Frames);
        Assert.Equal(Stored.Value[replay], plain.Digest());
        Assert.NotEqual(plain.Digest(), nudged.Digest());
    }

    static Rigidbody? Target(Nudge nudge, Scene scene)
    {
        var shells = nudge == Nudge.ShellPosition;
        return scene.FindAll<Rigidbody>().FirstOrDefault(b => b.IsLive && (b.GetComponent<Shell>() != null) == shells);
    }

    static void Apply(Nudge nudge, Rigidbody rb)
    {
        var tf = rb.Transform;
        switch (nudge)
        {
            case Nudge.Position or Nudge.ShellPosition:
                tf.Position = tf.Position with { X = MathF.BitIncrement(tf.Position.X) };
                break;
            case Nudge.Rotation:
                tf.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1e-5f);
                break;
            case Nudge.Scale:
                tf.LocalScale = tf.LocalScale with { Y = MathF.BitIncrement(tf.LocalScale.Y) };
                break;
            case Nudge.Velocity:
                rb.Velocity = rb.Velocity with { Y = MathF.BitIncrement(rb.Velocity.Y) };
                break;
            case Nudge.AngularVelocity:
                rb.AngularVelocity = MathF.BitIncrement(rb.AngularVelocity);
                break;
        }
    }
}
