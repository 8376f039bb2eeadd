using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.SceneSetup;

/// <summary>
/// Builds the one scene of the game: every object, component and field value. Data in the form of code: the rules
/// live in the components.
/// </summary>
public static class GameScene
{
    /// <summary>The view: 18 units high, centred a unit below the origin so that the field straddles y = 0.</summary>
    public const float CameraSize = 9f;
    public static readonly Vector3 CameraPosition = new(0f, -1f, -10f);

    static readonly Color WallColour = Color.FromHex("#3A4152");

    public static void Build(Scene scene)
    {
        GameHooks.ResetForNewRun();
        GameComponents.RegisterIn(Templates.Components);
        DefineLayers(scene.Physics.Layers);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = CameraPosition;
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = FittedCameraSize(scene.Screen.Width, scene.Screen.Height);
        cam.Background = Color.FromHex("#1B1F2A");

        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.mCamera = camera.Transform;
        audio.audioClips = SoundCues.Create();

        new GameObject("BackgroundPause").AddComponent<BackgroundPause>();
        new GameObject("LevelManager").AddComponent<LevelManager>();
        var walls = BuildWalls();
        var shellPool = BuildShellPool();
        BuildCannon(shellPool, walls);
        var ui = InterfaceScene.Build();
        LeaderboardScene.Build(scene);
        DevToolsScene.Build(ui.Transform);
    }

    static void DefineLayers(LayerTable layers)
    {
        layers.Define(Layer.Ray, "Ray");
        layers.Define(Layer.Shell, "Shell");
        layers.Define(Layer.Cannon, "Cannon");
        layers.Define(Layer.Probe, "Probe");
        layers.Define(Layer.Shadow, "Shadow");
        for (var other = 0; other < 32; other++)
        {
            layers.SetCollision(Layer.Cannon, other, false);
            layers.SetCollision(Layer.Shadow, other, false);
            layers.SetCollision(Layer.Probe, other, other == Layer.Probe);
        }
        // Shells fired in one frame start in one place; they must not stop each other.
        layers.SetCollision(Layer.Shell, Layer.Shell, false);
    }

    /// <summary>The half-width of the view on the default 540 by 960 screen: the levels are laid out for it.</summary>
    public const float FieldHalfWidth = CameraSize * 540f / 960f;

    /// <summary>The camera's half-height: <see cref="CameraSize"/>, or more on a screen narrower than 9 by 16, so that
    /// the view keeps the default field's width and no level starts with a piece in a wall.</summary>
    public static float FittedCameraSize(int width, int height) =>
        width > 0 && height > 0 ? MathF.Max(CameraSize, FieldHalfWidth * height / width) : CameraSize;

    static EdgeFix BuildWalls()
    {
        var edges = new GameObject("EdgeFix");
        var fix = edges.AddComponent<EdgeFix>();
        fix.wu = Wall("WallUp", edges, Layer.Ray);
        fix.wd = Wall("WallDown", edges, LayerTable.Default);
        fix.wl = Wall("WallLeft", edges, LayerTable.Default);
        fix.wr = Wall("WallRight", edges, LayerTable.Default);
        fix.top = Child("Top", edges.Transform).Transform;

        var bottom = Child("Bottom", edges.Transform);
        fix.bottom = bottom.Transform;
        var line = Child("FailedLine", bottom.Transform);
        line.Tag = "failedLine";
        line.Layer = Layer.Probe;
        line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(12f, 0.1f, 1f) });
        line.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector2(12f, 0.04f), Fill = Color.FromHex("#E5393580"), Order = 2 });
        return fix;
    }

    static Transform Wall(string name, GameObject parent, int layer)
    {
        var wall = Child(name, parent.Transform);
        wall.Layer = layer;
        wall.AddComponent(new BoxCollider { Size = Vector3.One, Friction = 0.3f });
        wall.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = Vector2.One, Fill = WallColour, Order = 1 });
        return wall.Transform;
    }

    static ShellPool BuildShellPool()
    {
        var poolObject = new GameObject("ShellPool");
        var sparks = Pool("SparkPool", poolObject, "Shells/Spark");
        var halfSparks = Pool("SparkHalfPool", poolObject, "Shells/SparkHalf");
        var shells = poolObject.AddComponent<ShellPool>();
        shells.itemTemplate = Templates.Load("Shells/Shell");
        shells.pps = [sparks, halfSparks];
        return shells;
    }

    static ParticlePool Pool(string name, GameObject parent, string template)
    {
        var pool = Child(name, parent.Transform).AddComponent<ParticlePool>();
        pool.itemTemplate = Templates.Load(template);
        return pool;
    }

    /// <summary>The cannon's rail rides with the lower wall's marker, 1.1 units above the wall's line, so that the
    /// cannon stays in the field when the safe area raises the lower wall.</summary>
    static void BuildCannon(ShellPool shellPool, EdgeFix walls)
    {
        var rail = Child("CannonRail", walls.bottom!);
        rail.Transform.LocalPosition = new Vector3(0f, 1.1f - 3f, 0f);

        var cannon = Child("Cannon", rail.Transform);
        cannon.Tag = "Cannon";
        cannon.Layer = Layer.Cannon;
        cannon.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 1.2f, 1f) });
        cannon.AddComponent(new ShapeRenderer { Shape = ShapeKind.Capsule, Size = new Vector2(0.9f, 0.55f), Fill = Color.FromHex("#90A4AE"), Outline = Color.FromHex("#ECEFF1"), Order = 25 });
        var barrel = Child("Barrel", cannon.Transform);
        barrel.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        barrel.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector2(0.26f, 0.6f), Fill = Color.FromHex("#CFD8DC"), Outline = Color.FromHex("#ECEFF1"), Order = 24 });
        var launchPoint = Child("LaunchPoint", cannon.Transform);
        launchPoint.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        cannon.SetActive(false);

        var cursor = new GameObject("Crosshair");
        cursor.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new Vector2(0.34f, 0.34f), Fill = Color.Clear, Outline = Color.FromHex("#FFFFFFC0"), OutlineWidth = 0.04f, Order = 40 });
        cursor.SetActive(false);

        var main = new GameObject("Main").AddComponent<Main>();
        main.cannon = cannon.Transform;
        main.launchPoint = launchPoint.Transform;
        main.cursor = cursor.Transform;
        main.shellPool = shellPool;
        main.edgeFix = walls;
    }

    static GameObject Child(string name, Transform parent)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent, keepWorld: false);
        return child;
    }

    /// <summary>The scene's layer indices.</summary>
    public static class Layer
    {
        public const int Ray = 6;
        public const int Shell = 7;
        public const int Cannon = 8;
        public const int Probe = 9;
        public const int Shadow = 10;
    }
}
