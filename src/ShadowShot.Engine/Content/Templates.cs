using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Content;

/// <summary>
/// The current scene's templates, for game code: <c>Templates.Load("LevelObjects/Circle")</c>. Loads through the
/// host's <see cref="TemplateLibrary"/> (<see cref="Hosting.HostServices.Templates"/>), by default the <c>content</c>
/// folder beside the program.
/// </summary>
public static class Templates
{
    /// <summary>Where the current scene's templates come from.</summary>
    public static TemplateLibrary Library => Scene.RequireCurrent().Services.Templates;

    /// <summary>The component types the current scene's templates may name.</summary>
    public static ComponentRegistry Components => Library.Components;

    public static Template Load(string resourcePath) => Library.Load(resourcePath);
}
