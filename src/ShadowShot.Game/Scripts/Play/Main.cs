using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Tweening;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Play;

/// <summary>The player's side of the field: the cannon follows a drag along the bottom, or moves at a steady speed
/// while Left/Right (A/D) is held, and fires on every release or Space; the crosshair marks the first "Ray" surface
/// ahead of the muzzle.</summary>
public sealed class Main : Behaviour
{
    const float SamePointSquared = 9.99999944e-11f;

    /// <summary>The cannon moves in steps of this length of time, after a drag or a held key alike.</summary>
    const float StepSeconds = 0.1f;

    public Transform? cannon;
    public Transform? launchPoint;
    public Transform? cursor;
    public ShellPool? shellPool;
    public Camera? mainCamera;
    public Ray ray;
    public RaycastHit raycastHit;
    public Vector3 StartMousePosition;
    public bool cannonPressed;
    public RaycastHit hit;
    public bool doMoving;

    /// <summary>The walls that stop the cannon moved by the keys.</summary>
    public EdgeFix? edgeFix;

    /// <summary>World units a second of the cannon moved by the keys.</summary>
    public float keySpeed = 7f;

    /// <summary>Half the cannon's width: it stops this far from the inner face of a side wall.</summary>
    public float cannonHalfWidth = 0.45f;

    int rayMask;
    Action? moveDone;
    HostServices? services;

    protected override void Created()
    {
        Time.TargetFrameRate = 60;
        UIMain.AGameStartAndStop += GameStartAndStop;
    }

    protected override void Started()
    {
        mainCamera = Camera.Main;
        services = GameObject.Scene.Services;
        rayMask = Physics.Layers.GetMask("Ray");
        moveDone = () => doMoving = false;
    }

    public void GameStartAndStop(bool start)
    {
        cannon!.GameObject.SetActive(start);
        cannon.LocalPosition = Vector3.Zero;
        cursor!.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!GVar.gameRunning) return;

        ShowCrosshairs();

        if (Pointer.Pressed && mainCamera != null)
        {
            ray = mainCamera.ScreenPointToRay(Pointer.Position);
            if (Physics.Raycast(ray, out raycastHit, 100f))
            {
                cannonPressed = raycastHit.Collider!.CompareTag("Cannon");
                StartMousePosition = Pointer.Position;
            }
            else
            {
                cannonPressed = false;
                StartMousePosition = Vector3.Zero;
            }
        }

        if (Pointer.Held && cannonPressed && !doMoving && mainCamera != null)
        {
            var pointer = Pointer.Position;
            if ((StartMousePosition - pointer).LengthSquared() >= SamePointSquared)
            {
                var world = mainCamera.ScreenToWorldPoint(pointer with { Z = 0f });
                MoveCannonTo(world.X);
                // The reference becomes a world point while later frames compare it with screen positions, so a new
                // step starts whenever none is running: the cannon trails the pointer in 0.1 s steps.
                StartMousePosition = world;
            }
        }

        if (!doMoving && !(Pointer.Held && cannonPressed)) MoveByKeys();

        if (Pointer.Released) shellPool!.Launch(launchPoint!.Position);
        if (Keys.Pressed(Key.Space)) shellPool!.Launch(launchPoint!.Position);
    }

    /// <summary>One step of a held Left/Right (A/D), up to the side walls; both held, or none, stays put.</summary>
    void MoveByKeys()
    {
        var direction = (Keys.Held(Key.Right) || Keys.Held(Key.D) ? 1 : 0) - (Keys.Held(Key.Left) || Keys.Held(Key.A) ? 1 : 0);
        if (direction == 0 || cannon == null) return;
        var x = cannon.Position.X + direction * keySpeed * StepSeconds;
        if (edgeFix is { wl: { } left, wr: { } right })
        {
            var inset = edgeFix.thickness * 0.5f + cannonHalfWidth;
            x = Math.Clamp(x, left.Position.X + inset, right.Position.X - inset);
        }
        if (x != cannon.Position.X) MoveCannonTo(x);
    }

    /// <summary>The path of every cannon move: a linear step to <paramref name="x"/>; no new step starts until it ends.</summary>
    void MoveCannonTo(float x)
    {
        doMoving = true;
        Tween.MoveX(cannon!, x, StepSeconds).SetEase(Ease.Linear).OnComplete(moveDone!);
    }

    /// <summary>Puts the crosshair where a small circle swept up from the muzzle first meets a "Ray" surface. Where
    /// nothing draws (the headless host: tests, the automated player, the score server's proofs) the sweep is left
    /// out, since its hit only places the drawn cursor; the physics still takes in the frame's changes here, as the
    /// sweep would have it do first, so that play goes on to the bit as in the window.</summary>
    public void ShowCrosshairs()
    {
        if (services is { Draws: false })
        {
            Physics.Synchronize();
            return;
        }
        var found = Physics.SphereCast(launchPoint!.Position, 0.05f, launchPoint.Up, out hit, 200f, rayMask);
        cursor!.GameObject.SetActive(found);
        if (found) cursor.Position = hit.Point;
    }
}
