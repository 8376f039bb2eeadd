using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Tweening;
using ShadowShot.Game.UI;

namespace ShadowShot.Game.Play;

/// <summary>The player's side of the field: the cannon follows a drag along the bottom and fires on every release or
/// Space, and the crosshair marks the first "Ray" surface ahead of the muzzle.</summary>
public sealed class Main : Behaviour
{
    const float SamePointSquared = 9.99999944e-11f;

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

    int rayMask;
    Action? moveDone;

    protected override void Created()
    {
        Time.TargetFrameRate = 60;
        UIMain.AGameStartAndStop += GameStartAndStop;
    }

    protected override void Started()
    {
        mainCamera = Camera.Main;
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
                doMoving = true;
                Tween.MoveX(cannon!, world.X, 0.1f).SetEase(Ease.Linear).OnComplete(moveDone!);
                // The reference becomes a world point while later frames compare it with screen positions, so a new
                // step starts whenever none is running: the cannon trails the pointer in 0.1 s steps.
                StartMousePosition = world;
            }
        }

        if (Pointer.Released) shellPool!.Launch(launchPoint!.Position);
        if (Keys.Pressed(Key.Space)) shellPool!.Launch(launchPoint!.Position);
    }

    public void ShowCrosshairs()
    {
        var found = Physics.SphereCast(launchPoint!.Position, 0.05f, launchPoint.Up, out hit, 200f, rayMask);
        cursor!.GameObject.SetActive(found);
        if (found) cursor.Position = hit.Point;
    }
}
