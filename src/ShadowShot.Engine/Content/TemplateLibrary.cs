namespace ShadowShot.Engine.Content;

/// <summary>
/// Templates loaded by resource path from one content folder: "LevelObjects/Circle" is
/// <c>LevelObjects/Circle.json</c> under <see cref="Root"/>. Each file is parsed once and cached; the component
/// types it names come from <see cref="Components"/>.
/// </summary>
public sealed class TemplateLibrary
{
    const string Extension = ".json";
    readonly Dictionary<string, Template> cache = [];
    readonly object gate = new();

    public TemplateLibrary(string root, ComponentRegistry? components = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = root;
        Components = components ?? new ComponentRegistry();
    }

    /// <summary>The content folder of the program: <c>content</c> beside it.</summary>
    public static string DefaultRoot { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    /// <summary>The component types templates may name; register the game's own before loading.</summary>
    public ComponentRegistry Components { get; }

    public Template Load(string resourcePath)
    {
        lock (gate)
        {
            if (cache.TryGetValue(resourcePath, out var cached)) return cached;
            var file = FileOf(resourcePath);
            if (!File.Exists(file)) throw new TemplateException($"Template '{resourcePath}' not found (looked for {file}).");
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e) { throw new TemplateException($"Template '{resourcePath}' could not be read from {file}: {e.Message}", e); }
            var template = Template.Parse(resourcePath, text, Components);
            cache[resourcePath] = template;
            return template;
        }
    }

    /// <summary>Resource paths are relative, forward-slashed and stay inside the content folder.</summary>
    string FileOf(string resourcePath)
    {
        var segments = resourcePath.Split('/');
        if (resourcePath.Length == 0 || Path.IsPathRooted(resourcePath) || resourcePath.Contains('\\')
            || segments.Any(s => s is "" or "." or ".."))
            throw new TemplateException($"'{resourcePath}' is not a valid resource path.");
        return Path.Combine([Root, .. segments]) + Extension;
    }
}
