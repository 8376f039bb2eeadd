using System.Globalization;
using System.Numerics;
using Raylib_cs;
using ShadowShot.Desktop.Device;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.DevTools;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Platform.Devices;
using ShadowShot.Platform.GameServices;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>
/// The window: builds the host's services (audio device, clipboard, preferences) and the game's scene on a logical
/// screen of the options' size, then every frame reads the input, runs the frame through the engine's frame driver
/// (the same one the headless host uses), draws the logical screen into a texture and letterboxes it into the
/// resizable window. Drawn in order: the world, the interface, then the scene's overlays from the bottom up. The
/// command line's developer features run through the game's <see cref="DevRun"/>.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const string Title = "Shadow Shot";

    readonly DesktopOptions options;
    readonly RaylibAudioOutput audio;
    readonly Scene scene;
    readonly FrameDriver driver;
    // Made once: a new delegate each drawn frame would allocate.
    readonly Func<bool> afterFrame;
    bool stopping;
    readonly DevRun devRun;
    readonly Ads.DesktopAds ads;
    readonly WorldRenderer world;
    readonly Ui.UiRenderer ui = new();
    readonly IGameServices gameServices;
    readonly RenderTexture2D target;
    readonly DeviceStandIn device;
    readonly DeviceChromeRenderer chrome;
    readonly RaylibScreenCapture capture;
    readonly DevPanelDrawer devPanelDrawer;
    readonly FrameAllocationMeter? allocations;
    Letterbox letterbox;
    int targetFps;
    double? firstFrameAt;
    bool startMemoryReleased;

    DesktopHost(DesktopOptions options, DeviceProfile profile, InputRecording? replay)
    {
        this.options = options;
        if (options.FrameAllocations) allocations = new FrameAllocationMeter();
        audio = new RaylibAudioOutput();
        ShadowShot.Game.Save.DataManager.CheckConfiguration();
        var services = new HostServices
        {
            Clipboard = new RaylibClipboard(),
            // A replay is a check of a recorded attempt: it plays on a store of its own and leaves saved progress alone.
            Preferences = replay != null ? new MemoryPreferencesStore() : Preferences.Open(options.PrefsPath),
        };
        services.Sound.Output = audio;
        gameServices = DesktopGameServices.Create(options);
        services.Set<IGameServices>(gameServices);
        ads = new Ads.DesktopAds(options, services);

        scene = new Scene(services);
        device = DeviceStandIn.Install(scene, profile);
        try
        {
            scene.Build(() => GameScene.Build(scene));
            ads.Built(scene);
            driver = new FrameDriver(scene, () => RaylibInput.Read(letterbox));
            afterFrame = AfterFrame;
            devRun = new DevRun(driver, new DevRunOptions
            {
                Level = options.Level,
                RecordPath = options.RecordPath,
                Replay = replay,
                PrintStats = options.PrintStats,
                CueLog = options.CueLog ? Console.Out : null,
                DevPanel = options.DevPanel,
                Command = options.DevCommand,
            });
        }
        catch
        {
            scene.Dispose();
            device.Dispose();
            DesktopGameServices.Close(gameServices);
            audio.Dispose();
            throw;
        }

        OverlayDrawers.Add<LeaderboardScreen>(new Ui.LeaderboardScreenDrawer(ui.Fonts).Draw);
        ads.AddDrawers(OverlayDrawers, ui.Fonts);
        world = new WorldRenderer(scene);
        target = ColorRenderTexture.Load(options.Width, options.Height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        chrome = new DeviceChromeRenderer(device, ui.Fonts);
        capture = new RaylibScreenCapture(target, () => ui.Draw(scene), options.Width, options.Height);
        scene.Services.ScreenCapture = capture;
        devPanelDrawer = new DevPanelDrawer(ui.Fonts);
        OverlayDrawers.Add<DevPanel>(devPanelDrawer.Draw);
    }

    /// <summary>The window's remembered place, full screen and minimizing.</summary>
    public WindowState? Window { get; init; }

    /// <summary>How each kind of overlay is drawn above the interface.</summary>
    public OverlayDrawers OverlayDrawers { get; } = new();

    /// <summary>Opens the window for the chosen device, runs until it is closed or the frame count is reached, and
    /// returns the exit code.</summary>
    public static int Run(DesktopOptions options, DeviceChoice devices)
    {
        InputRecording? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            replay = DevRun.LoadReplay(replayPath, out var error);
            if (replay == null) return Refuse(devices, 2, error!);
            // A replay plays on the screen it was recorded on: the device it names. One that names none (made before
            // recordings named their device) plays on the command line's.
            var asked = options.Device ?? DeviceProfile.Desktop(options.Width, options.Height).Name;
            if (replay.Device is { } recorded && recorded != asked)
            {
                if (asked != DeviceProfile.DesktopName || options.Device != null)
                    return Refuse(devices, 2, $"--replay: '{replayPath}' was recorded on the device {recorded}, not {asked}.");
                devices = DeviceChoice.Begin(options = options with { Device = recorded });
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Raylib crashes inside InitWindow when it finds no display, so look first.
            return Refuse(devices, 1, "No display to open the window on: DISPLAY is not set (try xvfb-run).");
        }
        // What the window's opening leaves time for, set going from a thread of its own so that not even starting it
        // (the thread pool's first use among it) holds up the window.
        var headStart = new Thread(() =>
        {
            devices.WhenChosen(() => StartupProfile.Start(options.PrefsPath));
            Ui.SystemFonts.BeginSearch();
            Ui.StartupFonts.Begin(options.PrefsPath);
            SoundCues.SynthesiseAhead();
        })
        { IsBackground = true, Name = "Head start" };
        headStart.Start();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: a minimized window keeps its loop, which sees the minimizing and puts the app in the background.
        // The window opens hidden and as small as it can, and shows once its device is chosen and it has its size and
        // place: the first frame is drawn at the window's real size, and the graphics driver makes the window's
        // buffers once, at that size, rather than at a first size and then again.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        InitWindow(1, 1, Title);
        headStart.Join();
        try
        {
            var profile = devices.Wait(Console.Out, Console.Error, out var exitCode);
            if (profile == null) return exitCode;
            if (!IsWindowReady())
            {
                Log.Error("Could not open a window: is there a display (DISPLAY) to open it on?");
                return 1;
            }
            options = options with { Width = profile.Width, Height = profile.Height };
            SetExitKey(KeyboardKey.Null);
            // A run of the developer options (a set number of frames, a replay) leaves the remembered window alone.
            var developerRun = options.Frames != null || options.ReplayPath != null || options.ExitAfterFirstFrame;
            var window = new WindowState(WindowSettings.PathFor(options.PrefsPath), remember: !developerRun);
            window.Restore(options.Width, options.Height);
            ClearWindowState(ConfigFlags.HiddenWindow);
            // Mirrored shapes and outline bands reach the screen in the other winding; both must draw.
            Rlgl.DisableBackfaceCulling();
            using var host = new DesktopHost(options, profile, replay) { Window = window };
            return host.Loop();
        }
        finally
        {
            if (IsWindowReady()) CloseWindow();
        }
    }

    /// <summary>A start refused before its window: a fault of the device choice is said first, as it comes first.</summary>
    static int Refuse(DeviceChoice devices, int exitCode, string reason)
    {
        if (devices.Wait(Console.Out, Console.Error, out var deviceExitCode) == null) return deviceExitCode;
        Log.Error(reason);
        return exitCode;
    }

    int Loop()
    {
        while (!stopping && !WindowShouldClose())
        {
            allocations?.FrameStarting(GVar.gameRunning);
            if (scene.Clock.TargetFrameRate != targetFps)
            {
                targetFps = scene.Clock.TargetFrameRate;
                SetTargetFPS(targetFps);
            }
            Window?.Update(scene.Services.Lifecycle);
            // The render size is the real one in full screen too.
            letterbox = Letterbox.Fit(GetRenderWidth(), GetRenderHeight(), options.Width, options.Height);
            allocations?.GameFrameStarting();
            var ran = driver.RunDue(GetFrameTime(), afterFrame);
            allocations?.GameFrameEnded();
            RaylibScreenshotKey.HoldDown();

            DrawLogicalScreen();
            Present(letterbox);
            capture.FrameDrawn();
            if (ran > 0) scene.EndFrame();
            ReleaseStartMemoryOnceSettled();
            allocations?.FrameEnded(GVar.gameRunning);
            if (stopping && options.ExitAfterFirstFrame)
            {
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {since.TotalMilliseconds:0} ms after the process started"));
            }
        }
        Window?.Save();
        var recorded = devRun.Finish(Console.Out);
        if (allocations != null) Console.Out.WriteLine(allocations.Line);
        var screenshot = driver.Frame == 0 || options.ScreenshotPath is not { } path || SaveScreenshot(path);
        return recorded && screenshot ? 0 : 1;
    }

    void ReleaseStartMemoryOnceSettled()
    {
        if (startMemoryReleased) return;
        firstFrameAt ??= GetTime();
        if (GetTime() - firstFrameAt < StartMemory.SettledAfterSeconds) return;
        startMemoryReleased = true;
        _ = Task.Run(StartMemory.Release);
    }

    /// <summary>After each frame the driver runs: the developer run's step, then whether the run is over.</summary>
    bool AfterFrame()
    {
        devRun.AfterFrame();
        stopping = options.ExitAfterFirstFrame || (options.Frames is int limit && driver.Frame >= limit) || devRun.Done;
        return !stopping;
    }

    void DrawLogicalScreen()
    {
        BeginTextureMode(target);
        BeginCoverageBlend();
        world.Draw();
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
        OverlayDrawers.Draw(scene.Overlays, letterbox);
        // The device's own bars and cut-outs lie over everything the game draws, as a phone's do.
        chrome.Draw(letterbox.Scale, new Vector2(letterbox.OffsetX, letterbox.OffsetY));
        EndDrawing();
    }

    bool SaveScreenshot(string path)
    {
        BeginTextureMode(target);
        BeginCoverageBlend();
        ui.Draw(scene);
        OverlayDrawers.Draw(scene.Overlays, new Letterbox(1f, 0f, 0f, options.Width, options.Height));
        chrome.Draw(1f, Vector2.Zero);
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
        devPanelDrawer.Dispose();
        capture.Dispose();
        UnloadRenderTexture(target);
        world.Dispose();
        devRun.Dispose();
        scene.Dispose();
        device.Dispose();
        DesktopGameServices.Close(gameServices);
        Preferences.FinishWrites(scene.Services.Preferences);
        audio.Dispose();
    }
}
