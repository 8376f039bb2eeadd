using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Storage;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Game.UI;
using ShadowShot.Platform.Devices;
using ShadowShot.Platform.GameServices;

namespace ShadowShot.Game.Tests;

/// <summary>The real scene on the headless host, one frame in (every component has started).</summary>
public sealed class HeadlessGame : IDisposable
{
    HeadlessGame(IPreferencesStore? preferences, DeviceProfile? device = null, IGameServices? gameServices = null,
        Action<Scene>? beforeFirstFrame = null)
    {
        Preferences = preferences ?? new MemoryPreferencesStore();
        Host = new HeadlessHost(scene =>
        {
            if (device != null) Device = DeviceStandIn.Install(scene, device);
            if (gameServices != null) scene.Services.Set(gameServices);
            GameScene.Build(scene);
        }, preferences: Preferences);
        beforeFirstFrame?.Invoke(Host.Scene);
        Host.StepFrame();
    }

    /// <summary>The device stood in for, when the game was started on a profile.</summary>
    public DeviceStandIn? Device { get; private set; }

    public IPreferencesStore Preferences { get; }
    public UIMain Ui => Scene.FindAll<UIMain>().Single();

    /// <summary>An interface element by its object name.</summary>
    public T Element<T>(string name) where T : class =>
        Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name}");

    public string TextOf(string name) => Element<Text>(name).Value;

    public CanvasGroup Panel(string name) => Element<CanvasGroup>(name);

    /// <summary>Clicks an interface element through the real input path: a press and a release at its centre.</summary>
    public void Click(string name)
    {
        var at = Element<RectTransform>(name).ScreenCenter;
        Host.Input.Press(at);
        Host.StepFrame();
        Host.Input.Release();
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public LevelManager Levels => Scene.FindAll<LevelManager>().Single();
    public ShellPool Shells => Scene.FindAll<ShellPool>().Single();
    public Main Cannon => Scene.FindAll<Main>().Single();

    public GameObject Piece(int index) => Levels.Transform.GetChild(2 * index).GameObject;
    public GameObject Shadow(int index) => Levels.Transform.GetChild(2 * index + 1).GameObject;

    /// <summary>Builds the level and puts play on at once, gravity off unless asked for.</summary>
    public void PlayLevel(int level, bool gravity = false)
    {
        BuildLevel(level);
        if (gravity) ShadowShot.Engine.Physics.Physics.Gravity = new Vector3(0f, GVar.gravity, 0f);
        GVar.gameRunning = true;
        Host.StepFrame();
    }

    /// <summary>Moves a piece as if something had knocked it there, still and unturned unless asked.</summary>
    public static void Place(GameObject piece, Vector3 world, float degrees = 0f, Vector3 velocity = default)
    {
        piece.Transform.Position = world;
        piece.Transform.RotationZDegrees = degrees;
        var body = piece.GetRequiredComponent<ShadowShot.Engine.Physics.Rigidbody>();
        body.Velocity = velocity;
        body.AngularVelocity = 0f;
    }
    public EdgeFix Edges => Scene.FindAll<EdgeFix>().Single();

    /// <param name="beforeFirstFrame">Runs once the scene is built, before its first frame (nothing has started).</param>
    public static HeadlessGame Start(IPreferencesStore? preferences = null, Action<Scene>? beforeFirstFrame = null) =>
        new(preferences, beforeFirstFrame: beforeFirstFrame);

    /// <summary>The game on a host whose game services are <paramref name="gameServices"/>.</summary>
    public static HeadlessGame StartWith(IGameServices gameServices, IPreferencesStore? preferences = null) => new(preferences, gameServices: gameServices);

    /// <summary>The game on the screen of <paramref name="device"/>, with its bridge when it is an Android device.</summary>
    public static HeadlessGame StartOn(DeviceProfile device, IPreferencesStore? preferences = null) => new(preferences, device);

    /// <summary>Builds <paramref name="level"/> as the play button would, without the pages.</summary>
    public void BuildLevel(int level)
    {
        // The game's hooks reach the scene that is current on this thread; it must be this game's.
        if (Engine.Core.Scene.Current != Scene) throw new InvalidOperationException("Another scene is current on this thread.");
        GVar.selectedLevId = level;
        UIMain.AGameStartAndStop?.Invoke(true);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var camera = Scene.FindAll<Camera>().First(c => c.IsLive && c.CompareTag(Camera.MainCameraTag));
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        Device?.Dispose();
    }
}
