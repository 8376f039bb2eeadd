namespace ShadowShot.Engine.Content;

/// <summary>
/// The program's templates, for game code: <c>Templates.Load("LevelObjects/Circle")</c>. Loads through
/// <see cref="Library"/>, by default the <c>content</c> folder beside the program.
/// </summary>
public static class Templates
{
    static TemplateLibrary library = new(TemplateLibrary.DefaultRoot);

    /// <summary>Where templates come from.</summary>
    public static TemplateLibrary Library => Volatile.Read(ref library);

    /// <summary>The content folder; changing it starts a new library over it (forgetting every cached template)
    /// with the same component types.</summary>
    public static string Root
    {
        get => Library.Root;
        set => Volatile.Write(ref library, new TemplateLibrary(value, Library.Components));
    }

    /// <summary>The component types templates may name.</summary>
    public static ComponentRegistry Components => Library.Components;

    public static Template Load(string resourcePath) => Library.Load(resourcePath);
}
