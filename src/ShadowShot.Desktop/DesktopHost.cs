using System.Globalization;
using System.Numerics;
using Raylib_cs;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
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

    /// <summary>The frame delta of recorded runs (and of every replay they make), so that a replay plays out as the
    /// headless host plays it.</summary>
    const float FixedFrameDelta = 1f / 60f;

    readonly DesktopOptions options;
    readonly RaylibAudioOutput audio;
    readonly Scene scene;
    readonly WorldRenderer world;
    readonly Ui.UiRenderer ui = new();
    readonly RenderTexture2D target;
    readonly InputRecording? recording;
    readonly InputPlayer? playback;
    readonly int replayLevel;
    readonly float replayDelta;
    AttemptDriver? attempt;
    int targetFps;

    DesktopHost(DesktopOptions options, InputRecording? replay)
    {
        this.options = options;
        playback = replay?.Play();
        replayLevel = replay?.Level ?? 0;
        replayDelta = replay?.FrameDelta ?? FixedFrameDelta;
        if (options.RecordPath != null) recording = new InputRecording { Level = options.Level, FrameDelta = FixedFrameDelta };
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

        world = new WorldRenderer(scene);
        target = LoadRenderTexture(options.Width, options.Height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Drawn above the world, in order; the interface canvas joins here.</summary>
    public List<IOverlayRenderer> Overlays { get; } = [];

    /// <summary>Opens the window, runs until it is closed or the frame count is reached, and returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        InputRecording? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = InputRecording.Load(replayPath);
            }
            catch (Exception e) when (e is InputRecordingFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"--replay: '{replayPath}': {e.Message}");
                return 2;
            }
            if (replay.Level is not int replayLevel || replayLevel < 0 || replayLevel >= ShadowShot.Game.Play.GVar.maxLev)
            {
                Log.Error($"--replay: '{replayPath}' names no level from 0 to {ShadowShot.Game.Play.GVar.maxLev - 1}.");
                return 2;
            }
        }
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
            using var host = new DesktopHost(options, replay);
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
            var delta = Math.Clamp(GetFrameTime(), 0f, MaxFrameDelta);
            if (playback != null)
            {
                input = playback.NextFrame();
                delta = replayDelta;
            }
            else if (recording != null)
            {
                recording.Record(frames, input);
                delta = FixedFrameDelta;
            }
            scene.RunFrame(delta, input);
            frames++;
            if (options.PrintStats) PlayStats.Observe(scene);
            if (frames == 1) StartLevel();

            DrawLogicalScreen();
            Present(letterbox);
            if (frames == 1 && options.ExitAfterFirstFrame)
            {
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {since.TotalMilliseconds:0} ms after the process started"));
                break;
            }
            if (options.Frames is int limit && frames >= limit) break;
            if (playback != null && (playback.Finished || attempt?.Outcome != null)) break;
        }
        if (options.PrintStats) PlayStats.Print(scene, frames);
        if (recording != null && options.RecordPath is { } recordPath) recording.Save(recordPath);
        if (attempt != null) Console.Out.WriteLine(attempt.Outcome?.ToString() ?? "result: none (no result before the end)");
        return frames > 0 && options.ScreenshotPath is { } path && !SaveScreenshot(path) ? 1 : 0;
    }

    /// <summary>After the first frame: the replayed level, or the level of --level (through the attempt driver when
    /// recording, so the recording starts its attempt as a replay will).</summary>
    void StartLevel()
    {
        if (playback != null) attempt = AttemptDriver.Begin(options.Level ?? replayLevel);
        else if (options.Level is int level)
        {
            if (recording != null) attempt = AttemptDriver.Begin(level);
            else DevStart.BeginLevel(level);
        }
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
        attempt?.Dispose();
        scene.Dispose();
        Preferences.FinishWrites();
        ShadowShot.Engine.Audio.Sound.Output = new ShadowShot.Engine.Audio.SilentAudioOutput();
        Clipboard.Backend = new MemoryClipboard();
        audio.Dispose();
    }
}
