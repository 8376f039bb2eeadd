using ShadowShot.Engine.Core;

namespace ShadowShot.Game.DevTools;

/// <summary>
/// One developer command, as the developer panel lists it and <c>--dev-command</c> names it: an English
/// <paramref name="Label"/>, the component type that carries it (<paramref name="Owner"/>) and the command's own
/// <paramref name="Name"/>, whether it changes saved progress (the panel then asks for a second click), and how to
/// run it in a scene. <see cref="Run"/> is called on the frame thread.
/// </summary>
public sealed record DevCommand(string Label, string Owner, string Name, bool ChangesProgress, Action<Scene> Run)
{
    /// <summary>"Owner.Name", unique among the commands.</summary>
    public string FullName => Owner + "." + Name;

    /// <summary>A command of the scene's one <typeparamref name="T"/> component.</summary>
    public static DevCommand On<T>(string label, string name, Action<T> run, bool changesProgress = false) where T : Component =>
        new(label, typeof(T).Name, name, changesProgress, scene => run(Component<T>(scene)));

    static T Component<T>(Scene scene) where T : Component =>
        scene.FindAll<T>().FirstOrDefault()
        ?? throw new DevCommandException($"There is no {typeof(T).Name} in the scene to run the command on.");
}
