using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.Play;

namespace ShadowShot.Autoplay;

/// <summary>
/// Plays an attempt through the input path only: it holds the pointer on the cannon and drags it under a piece,
/// then fires with Space. It reads where the pieces are (that is what a player sees) to hover the piece in focus
/// above its shadow, push it sideways with off-centre hits, and let it drop through the shadow when it is lined up;
/// any piece sinking towards the failure line is rescued first.
/// </summary>
internal sealed class Pilot
{
    const float ShellSpeed = 10f;
    const float ProbeReach = 0.2f;

    readonly HeadlessHost host;
    readonly PilotSettings settings;
    readonly Random random;
    readonly Main main;
    readonly Camera camera;
    readonly List<Target> targets = [];
    bool pressed;
    long lastShot = -1000;

    public Pilot(HeadlessHost host, PilotSettings settings, Random random)
    {
        this.host = host;
        this.settings = settings;
        this.random = random;
        main = host.Scene.FindAll<Main>().Single();
        camera = Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        var levels = host.Scene.FindAll<LevelManager>().Single();
        var claimed = new HashSet<int>();
        for (var i = 0; i + 1 < levels.Transform.ChildCount; i += 2)
        {
            var piece = levels.Transform.GetChild(i);
            var ball = piece.GameObject.GetRequiredComponent<Ball>();
            targets.Add(new Target(ball, piece.GameObject.GetRequiredComponent<Rigidbody>(), ShadowFor(levels.Transform, piece, claimed)));
        }
    }

    /// <summary>The nearest unclaimed shadow of the piece's shape (two pieces of one shape may take either).</summary>
    static ShadowShape ShadowFor(Transform levels, Transform piece, HashSet<int> claimed)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 1; i < levels.ChildCount; i += 2)
        {
            var shadow = levels.GetChild(i);
            if (claimed.Contains(i) || shadow.Name != piece.Name + "Shadow") continue;
            var d = Vector3.Distance(shadow.Position, piece.Position);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        claimed.Add(best);
        var s = levels.GetChild(best);
        var angles = new List<float>();
        for (var i = 0; i < s.ChildCount; i++)
        {
            var probe = s.GetChild(i);
            if (probe.Name.StartsWith("T1", StringComparison.Ordinal)) angles.Add(Degrees(probe.LocalPosition));
        }
        float pieceAngle = 0f, radius = 0f;
        for (var i = 0; i < piece.ChildCount; i++)
        {
            var probe = piece.GetChild(i);
            if (probe.Name != "T1") continue;
            pieceAngle = Degrees(probe.LocalPosition);
            radius = new Vector2(probe.LocalPosition.X, probe.LocalPosition.Y).Length();
        }
        return new ShadowShape(s.Position, [.. angles], pieceAngle, radius);
    }

    static float Degrees(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    float RailY => main.cannon!.Position.Y;
    float MuzzleY => main.launchPoint!.Position.Y;

    /// <summary>Queues this frame's input. Called before every frame while play is on.</summary>
    public void Act()
    {
        var input = host.Input;
        var cannonX = main.cannon!.Position.X;
        if (!pressed)
        {
            input.Press(Screen(cannonX));
            pressed = true;
            return;
        }

        var (target, offset, wantsShot) = Decide();
        if (target == null) return;
        var aimX = Math.Clamp(HitX(target) + offset, -4.6f, 4.6f);
        input.MoveTo(Screen(aimX));
        if (!wantsShot || host.Frame - lastShot < settings.MinShotGap) return;
        if (MathF.Abs(cannonX - aimX) > settings.AimTolerance || Blocked(target, cannonX)) return;
        input.PressKey(Key.Space);
        lastShot = host.Frame;
    }

    (Target? Target, float Offset, bool Shot) Decide()
    {
        Target? lowest = null;
        foreach (var t in targets)
        {
            if (!t.Free) continue;
            var predicted = t.Position.Y + t.Velocity.Y * 0.6f;
            if (predicted < settings.DangerY && (lowest == null || predicted < lowest.Position.Y + lowest.Velocity.Y * 0.6f)) lowest = t;
        }
        if (lowest != null)
        {
            lowest.Dropping = false;
            return (lowest, Push(lowest), lowest.Velocity.Y < 1.2f);
        }

        Target? focus = null;
        foreach (var i in settings.Order)
        {
            if (i < targets.Count && targets[i].Free) { focus = targets[i]; break; }
        }
        if (focus == null) return (null, 0f, false);

        var shadow = focus.Shadow.Position;
        var p = focus.Position;
        var v = focus.Velocity;
        if (focus.Dropping)
        {
            if (p.Y < shadow.Y - 0.5f || MathF.Abs(p.X - shadow.X) > ProbeReach) focus.Dropping = false;
            else return (focus, 0f, false);
        }
        var hoverY = shadow.Y + settings.HoverAbove;
        if (p.Y > shadow.Y + 0.05f && MathF.Abs(p.X - shadow.X) < settings.DropTolerance
            && MathF.Abs(v.X) < settings.DropSpeedTolerance && LinedUpOnArrival(focus))
        {
            focus.Dropping = true;
            return (focus, 0f, false);
        }
        var lateralNeeded = MathF.Abs(p.X - shadow.X) > settings.DropTolerance;
        var shot = p.Y < hoverY + 1.2f && (p.Y < hoverY || v.Y < settings.LiftSpeed || (lateralNeeded && v.Y < 0.6f));
        return (focus, Push(focus), shot);
    }

    /// <summary>Where to hit the piece, relative to its centre, to steer it towards its shadow: a shell left of
    /// centre pushes it right.</summary>
    float Push(Target t)
    {
        var error = t.Shadow.Position.X - t.Position.X;
        var wanted = Math.Clamp(settings.LateralGain * error, -settings.MaxLateralSpeed, settings.MaxLateralSpeed);
        var offset = -Math.Clamp(settings.OffsetGain * (wanted - t.Velocity.X), -settings.MaxOffset, settings.MaxOffset);
        if (settings.Noise > 0f) offset += settings.Noise * (float)(random.NextDouble() * 2 - 1);
        return offset;
    }

    /// <summary>Whether the piece's second probe will lie on one of the shadow's when the piece, falling as it
    /// falls now, reaches the shadow.</summary>
    bool LinedUpOnArrival(Target t)
    {
        if (t.Shadow.ShadowAngles.Length == 0) return true;
        var drop = t.Position.Y - t.Shadow.Position.Y;
        var speed = MathF.Max(-t.Velocity.Y, 0.05f);
        var g = MathF.Abs(Physics.Gravity.Y);
        var time = g > 0f ? (-speed + MathF.Sqrt(speed * speed + 2f * g * drop)) / g : drop / speed;
        var angle = t.Ball.Transform.RotationZDegrees + t.Body.AngularVelocity * 180f / MathF.PI * time + t.Shadow.PieceAngle;
        foreach (var a in t.Shadow.ShadowAngles)
        {
            var delta = MathF.Abs(Wrap(angle - a));
            if (delta < settings.DropAngle) return true;
        }
        return false;
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>The piece's x when a shell fired now reaches it.</summary>
    float HitX(Target t)
    {
        var time = MathF.Max(0f, (t.Position.Y - 0.5f - MuzzleY) / MathF.Max(ShellSpeed - t.Velocity.Y, 1f));
        return t.Position.X + t.Velocity.X * time;
    }

    /// <summary>Another free piece lies between the muzzle and the target.</summary>
    bool Blocked(Target target, float cannonX)
    {
        foreach (var t in targets)
            if (t != target && t.Free && t.Position.Y < target.Position.Y && MathF.Abs(t.Position.X - cannonX) < 0.7f)
                return true;
        return false;
    }

    Vector2 Screen(float worldX)
    {
        var s = camera.WorldToScreenPoint(new Vector3(worldX, RailY, 0f));
        return new Vector2(s.X, s.Y);
    }

    sealed record ShadowShape(Vector3 Position, float[] ShadowAngles, float PieceAngle, float ProbeRadius);

    sealed class Target(Ball ball, Rigidbody body, ShadowShape shadow)
    {
        public Ball Ball { get; } = ball;
        public Rigidbody Body { get; } = body;
        public ShadowShape Shadow { get; } = shadow;
        public bool Dropping { get; set; }
        public bool Free => !Ball.GameObject.IsDestroyed && Ball.GameObject.ActiveSelf && !Body.IsKinematic;
        public Vector3 Position => Ball.Transform.Position;
        public Vector3 Velocity => Body.Velocity;
    }
}
