using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// Everything a host provides to its scene: audio output, clipboard, preferences, templates, screen capture, the app
/// lifecycle, and
/// platform services that the engine does not know (registered by type with <see cref="Set{T}"/>). The host builds one
/// and hands it to its scene; the static facades (Sound, Clipboard, Preferences, Templates) and game code reach it
/// through the current scene. Nothing here is process-wide, so two hosts in one process never disturb each other.
/// The defaults touch nothing outside the process: silent audio, an in-memory clipboard and store, the templates
/// beside the program. Set services before the scene is built or on the frame thread.
/// </summary>
public sealed class HostServices
{
    readonly Dictionary<Type, object> platform = [];
    IClipboard clipboard = new MemoryClipboard();
    IPreferencesStore preferences = new MemoryPreferencesStore();
    TemplateLibrary? templates;
    IScreenCapture screenCapture = new NoScreenCapture();

    /// <summary>The services of the current scene's host.</summary>
    public static HostServices Current => Scene.RequireCurrent().Services;

    public SoundPlayer Sound { get; } = new();

    public IClipboard Clipboard
    {
        get => clipboard;
        set => clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IPreferencesStore Preferences
    {
        get => preferences;
        set => preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The templates, from the content folder beside the program unless the host names another.</summary>
    public TemplateLibrary Templates
    {
        get => templates ??= new TemplateLibrary(TemplateLibrary.DefaultRoot);
        set => templates = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What the host has drawn; one that refuses every read unless the host draws.</summary>
    public IScreenCapture ScreenCapture
    {
        get => screenCapture;
        set => screenCapture = value ?? throw new ArgumentNullException(nameof(value));
    }

    public AppLifecycle Lifecycle { get; } = new();

    /// <summary>Whether the host draws the scene's frames: a window does, the headless host does not (it sets this
    /// false). Work whose only result is what the player sees can be left out where nothing draws it; a headless
    /// test that reads such a result sets it back to true.</summary>
    public bool Draws { get; set; } = true;

    /// <summary>Registers (or replaces) the platform service reached as <typeparamref name="T"/>.</summary>
    public HostServices Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (platform) platform[typeof(T)] = service;
        return this;
    }

    /// <summary>The platform service registered as <typeparamref name="T"/>, or null when the host has none (a
    /// service the platform lacks, such as a device bridge on a plain desktop).</summary>
    public T? Get<T>() where T : class
    {
        lock (platform) return platform.TryGetValue(typeof(T), out var service) ? (T)service : null;
    }

    /// <summary>The platform service registered as <typeparamref name="T"/>; a clear error when there is none.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The host provides no {typeof(T).Name}.");

    /// <summary>Forgets the platform service registered as <typeparamref name="T"/>; true if there was one.</summary>
    public bool Remove<T>() where T : class
    {
        lock (platform) return platform.Remove(typeof(T));
    }
}
