using System.Globalization;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Timing;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// Saves screenshots as PNG files: <see cref="AAA"/> and <see cref="JT"/> at the end of the frame into a file named
/// after the local time, <see cref="Check"/> at once into a numbered file under "Assets/Screenshot/". Relative paths
/// are taken in the working directory. Files are encoded and written off the frame thread, one after another in the
/// order of the captures; a file that cannot be written is named in an error line and the game plays on.
/// </summary>
public sealed class Screenshots3 : Behaviour
{
    public const string CheckFolder = "Assets/Screenshot/";

    /// <summary>How long the end of the game waits for screenshots still being written.</summary>
    static readonly TimeSpan WriteGrace = TimeSpan.FromSeconds(10);

    /// <summary>The texture that receives the screen pixels. When none is set, the first capture makes one of the
    /// capture size, as <see cref="AAA"/> does (so a scene need not hold a screen-sized image it may never use).</summary>
    public Texture2D? image;

    /// <summary>When true, the capture size is the screen's, taken before the first frame.</summary>
    public bool isAutoFBL;

    /// <summary>When true, the object would survive a scene load; the game's one scene is never reloaded.</summary>
    public bool isDontDestroy;

    public int w;
    public int h;

    int i;
    Task writes = Task.CompletedTask;

    /// <summary>The capture counter; it counts up by one before every capture.</summary>
    internal int Counter => i;

    /// <summary>The clock of <see cref="getTime"/>.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The folder relative file names are taken in; the process's working directory when null.</summary>
    internal string? WorkingDirectory { get; set; }

    /// <summary>Every file queued so far is written (or has failed and been logged) when this completes.</summary>
    internal Task Writes => writes;

    protected override void Started()
    {
        if (isAutoFBL)
        {
            w = Screen.Width;
            h = Screen.Height;
        }
    }

    /// <summary>Screenshots still being written are finished before the object goes (as the game ends), so a capture
    /// made just before quitting is not lost.</summary>
    protected override void Destroying()
    {
        if (!writes.Wait(WriteGrace)) Log.Error("Screenshots3: screenshots were still being written when the game ended.");
    }

    /// <summary>A new texture of the capture size, then a capture into it at the end of the frame.</summary>
    public void AAA()
    {
        image = new Texture2D(Math.Max(w, 1), Math.Max(h, 1), mipChain: true);
        i++;
        Steps.Run(SaveImage(i), this);
    }

    /// <summary>A capture into the current texture at the end of the frame.</summary>
    public void JT()
    {
        i++;
        Steps.Run(SaveImage(i), this);
    }

    /// <summary>An immediate capture into "Assets/Screenshot/" + the counter + ".png".</summary>
    public void Check()
    {
        var name = CheckFolder + i.ToString(CultureInfo.InvariantCulture) + ".png";
        i++;
        var path = FullPath(name);
        if (!CreateFolder(path)) return;
        if (Capture() is { } pixels) Write(pixels, path);
    }

    /// <summary>The local date and time in the current culture's default format, made fit for a file name: "/" and
    /// ":" become "_", as does any other character a file name cannot hold here.</summary>
    public string getTime()
    {
        var text = Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture);
        return FileNameSafe(text.Replace("/", "_", StringComparison.Ordinal).Replace(":", "_", StringComparison.Ordinal));
    }

    async Task SaveImage(int _)
    {
        await Wait.EndOfFrame(Lifetime);
        var name = getTime() + ".png";
        if (Capture() is { } pixels) Write(pixels, FullPath(name));
        await Wait.Frames(1, Lifetime);
    }

    /// <summary>The screen's (0, 0, w, h) read into <see cref="image"/>; null, with an error line, when it cannot be.</summary>
    Texture2D? Capture()
    {
        if (image == null && w > 0 && h > 0) image = new Texture2D(w, h, mipChain: true);
        if (image == null || image.Width < w || image.Height < h || w <= 0 || h <= 0)
        {
            var has = image == null ? "no texture" : $"a {image.Width}x{image.Height} texture";
            Log.Error($"Screenshots3: a {w}x{h} capture needs a texture at least that size and there is {has} (AAA makes one).");
            return null;
        }
        try
        {
            image.ReadPixels(new PixelRect(0, 0, w, h), 0, 0);
            return image;
        }
        catch (ScreenCaptureException e)
        {
            Log.Error($"Screenshots3: no capture: {e.Message}");
            return null;
        }
    }

    /// <summary>Queues the PNG of <paramref name="texture"/> as it is now, to be written after every earlier file.</summary>
    void Write(Texture2D texture, string path)
    {
        var snapshot = texture.Pixels.ToArray();
        var (width, height) = (texture.Width, texture.Height);
        writes = writes.ContinueWith(_ => WriteFile(snapshot, width, height, path), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    static void WriteFile(byte[] rgba, int width, int height, string path)
    {
        try
        {
            File.WriteAllBytes(path, PngEncoder.Encode(rgba, width, height));
            Log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e)
        {
            Log.Error($"Screenshots3: could not write '{path}': {e.Message}");
        }
    }

    bool CreateFolder(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshots3: could not make the folder for '{path}': {e.Message}");
            return false;
        }
    }

    string FullPath(string relative) => Path.GetFullPath(relative, WorkingDirectory ?? Directory.GetCurrentDirectory());

    static string FileNameSafe(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        return string.Create(name.Length, name, (span, source) =>
        {
            for (var k = 0; k < source.Length; k++)
            {
                var c = source[k];
                span[k] = c == '\\' || Array.IndexOf(invalid, c) >= 0 ? '_' : c;
            }
        });
    }
}
