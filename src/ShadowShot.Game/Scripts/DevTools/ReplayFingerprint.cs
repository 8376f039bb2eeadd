using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.Play;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// A digest of how a replay plays out, to the bit: after every frame, every live rigid body's name, whether it is a
/// shell or kinematic, its world position, rotation and scale, its velocity and its angular velocity, each float as
/// its bits, go into one SHA-256. Two builds that give a replay the same digest moved every body (every shell
/// included: each is a body) the same way in every frame; a change that alters one bit of one body in one frame gives
/// another digest.
/// </summary>
/// <remarks>Bodies are taken in the scene's order of objects, so which bodies are live, and in what order they came,
/// counts as well. The stored digests of the stored solutions sit beside them, in <see cref="FileName"/>.</remarks>
public sealed class ReplayFingerprint
{
    /// <summary>The file beside the stored replays that keeps their digests, one <c>NAME DIGEST</c> line each.</summary>
    public const string FileName = "frame-digests.txt";

    readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    readonly byte[] buffer = new byte[64];
    int frames;

    /// <summary>Frames added so far.</summary>
    public int Frames => frames;

    /// <summary>The digest of <paramref name="recording"/> played on <paramref name="device"/>, or else the device it
    /// names, as <see cref="AttemptReplay.Play"/> plays it.</summary>
    public static string Of(InputRecording recording, DeviceProfile? device = null)
    {
        var fingerprint = new ReplayFingerprint();
        AttemptReplay.Play(recording, device, afterFrame: fingerprint.Add);
        return fingerprint.Digest();
    }

    /// <summary>Adds the state of <paramref name="scene"/>'s bodies after a frame.</summary>
    public void Add(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var span = buffer.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, frames++);
        hash.AppendData(span[..4]);
        foreach (var rb in scene.FindAll<Rigidbody>())
        {
            if (!rb.IsLive) continue;
            var tf = rb.Transform;
            hash.AppendData(MemoryMarshal.AsBytes(rb.Name.AsSpan()));
            var at = 0;
            span[at++] = (byte)((rb.GetComponent<Shell>() != null ? 1 : 0) | (rb.IsKinematic ? 2 : 0));
            Put(span, ref at, tf.Position);
            var rotation = tf.Rotation;
            Put(span, ref at, rotation.X);
            Put(span, ref at, rotation.Y);
            Put(span, ref at, rotation.Z);
            Put(span, ref at, rotation.W);
            Put(span, ref at, tf.LossyScale);
            var velocity = rb.Velocity;
            Put(span, ref at, velocity.X);
            Put(span, ref at, velocity.Y);
            Put(span, ref at, rb.AngularVelocity);
            hash.AppendData(span[..at]);
        }
    }

    /// <summary>The digest of the frames added, in lower-case hexadecimal.</summary>
    public string Digest() => Convert.ToHexStringLower(hash.GetCurrentHash());

    /// <summary>The digests kept in a file of <c>NAME DIGEST</c> lines (blank lines and <c>#</c> notes skipped).</summary>
    public static IReadOnlyDictionary<string, string> ReadFile(string path)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw new FormatException($"'{path}': '{line}' is not a line of a replay's name and its digest.");
            digests.Add(parts[0], parts[1]);
        }
        return digests;
    }

    /// <summary>A line of the digests' file.</summary>
    public static string Line(string replayName, string digest) => string.Create(CultureInfo.InvariantCulture, $"{replayName} {digest}");

    static void Put(Span<byte> span, ref int at, Vector3 v)
    {
        Put(span, ref at, v.X);
        Put(span, ref at, v.Y);
        Put(span, ref at, v.Z);
    }

    static void Put(Span<byte> span, ref int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], value);
        at += 4;
    }
}
