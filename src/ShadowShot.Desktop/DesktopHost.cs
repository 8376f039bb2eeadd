using System.Numerics;
using Raylib_cs;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.SceneSetup;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>
/// The window: builds the game's scene on a logical screen of the options' size, then every frame reads the input,
/// runs the scene's frame (the same one the headless host runs), draws the logical screen into a texture and
/// letterboxes it into the resizable window.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const string Title = "Shadow Shot";

    /// <summary>The longest frame the game is told about; a stall (dragging the window, a debugger) is cut to this.</summary>
    const float MaxFrameDelta = 0.1f;

    readonly DesktopOptions options;
    readonly RaylibAudioOutput audio;
    readonly Scene scene;
    readonly WorldRenderer world;
    readonly Ui.UiRenderer ui = new();
    readonly RenderTexture2D target;
    int targetFps;

    DesktopHost(DesktopOptions options)
    {
        this.options = options;
        audio = new RaylibAudioOutput();
        ShadowShot.Engine.Audio.Sound.Output = audio;
        Clipboard.Backend = new RaylibClipboard();
        Preferences.Open(options.PrefsPath);
        ShadowShot.Game.Save.DataManager.CheckConfiguration();

        scene = new Scene();
        try
        {
            scene.Screen.Width = options.Width;
            scene.Screen.Height = options.Height;
            scene.Screen.SafeArea = new ShadowShot.Engine.Rendering.ScreenRect(0, 0, options.Width, options.Height);
            scene.Build(() => GameScene.Build(scene));
        }
        catch
        {
            scene.Dispose();
            audio.Dispose();
            throw;
        }
        if (options.PrintStats) PlayStats.Watch();

        world = new WorldRenderer(scene);
        target = LoadRenderTexture(options.Width, options.Height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Drawn above the world, in order; the interface canvas joins here.</summary>
    public List<IOverlayRenderer> Overlays { get; } = [];

    /// <summary>Opens the window, runs until it is closed or the frame count is reached, and returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Raylib crashes inside InitWindow when it finds no display, so look first.
            Log.Error("No display to open the window on: DISPLAY is not set (try xvfb-run).");
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, Title);
        if (!IsWindowReady())
        {
            Log.Error("Could not open a window: is there a display (DISPLAY) to open it on?");
            return 1;
        }
        try
        {
            SetExitKey(KeyboardKey.Null);
            FitToMonitor(options.Width, options.Height);
            // Mirrored shapes and outline bands reach the screen in the other winding; both must draw.
            Rlgl.DisableBackfaceCulling();
            using var host = new DesktopHost(options);
            return host.Loop();
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Shrinks the first window to fit a small monitor; the logical screen keeps its size.</summary>
    static void FitToMonitor(int width, int height)
    {
        var monitor = GetCurrentMonitor();
        var room = 0.9f * GetMonitorHeight(monitor);
        if (room <= 0f || height <= room) return;
        var scale = room / height;
        SetWindowSize((int)(width * scale), (int)(height * scale));
    }

    int Loop()
    {
        long frames = 0;
        while (!WindowShouldClose())
        {
            if (scene.Clock.TargetFrameRate != targetFps)
            {
                targetFps = scene.Clock.TargetFrameRate;
                SetTargetFPS(targetFps);
            }
            var letterbox = Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), options.Width, options.Height);
            var input = RaylibInput.Read(letterbox);
            scene.RunFrame(Math.Clamp(GetFrameTime(), 0f, MaxFrameDelta), input);
            frames++;
            if (options.PrintStats) PlayStats.Observe(scene);
            if (frames == 1 && options.Level is int level) DevStart.BeginLevel(level);

            DrawLogicalScreen();
            Present(letterbox);
            if (options.Frames is int limit && frames >= limit) break;
        }
        if (options.PrintStats) PlayStats.Print(scene, frames);
        return frames > 0 && options.ScreenshotPath is { } path && !SaveScreenshot(path) ? 1 : 0;
    }

    void DrawLogicalScreen()
    {
        BeginTextureMode(target);
        BeginCoverageBlend();
        world.Draw();
        foreach (var overlay in Overlays) overlay.Draw(scene);
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>Alpha is blended as coverage, so translucent shapes leave the screen texture opaque.</summary>
    static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    void Present(in Letterbox letterbox)
    {
        BeginDrawing();
        ClearBackground(Color.Black);
        // The texture is stored upside down; a negative source height turns it over.
        var source = new Rectangle(0, 0, options.Width, -options.Height);
        var destination = new Rectangle(letterbox.OffsetX, letterbox.OffsetY, letterbox.DrawnWidth, letterbox.DrawnHeight);
        DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0f, Color.White);
        // The interface goes straight into the window at its own scale, so its text stays sharp at any size.
        ui.Draw(scene, letterbox.Scale, new Vector2(letterbox.OffsetX, letterbox.OffsetY));
        EndDrawing();
    }

    bool SaveScreenshot(string path)
    {
        BeginTextureMode(target);
        BeginCoverageBlend();
        ui.Draw(scene);
        EndBlendMode();
        EndTextureMode();
        var image = LoadImageFromTexture(target.Texture);
        try
        {
            ImageFlipVertical(ref image);
            if (ExportImage(image, path)) return true;
            Log.Error($"Could not write the screenshot to '{path}'.");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        ui.Dispose();
        UnloadRenderTexture(target);
        world.Dispose();
        scene.Dispose();
        ShadowShot.Engine.Audio.Sound.Output = new ShadowShot.Engine.Audio.SilentAudioOutput();
        Clipboard.Backend = new MemoryClipboard();
        audio.Dispose();
    }
}
