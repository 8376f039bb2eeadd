namespace ShadowShot.Engine.Content;

/// <summary>
/// Loads templates by resource path: "LevelObjects/Circle" is content/LevelObjects/Circle.json beside the program.
/// Each file is parsed once and cached.
/// </summary>
public static class Templates
{
    const string Extension = ".json";
    static readonly Dictionary<string, Template> Cache = [];
    static readonly object Gate = new();
    static string root = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The content folder; changing it forgets every cached template.</summary>
    public static string Root
    {
        get => root;
        set
        {
            lock (Gate)
            {
                root = value;
                Cache.Clear();
            }
        }
    }

    public static Template Load(string resourcePath)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(resourcePath, out var cached)) return cached;
            var file = FileOf(resourcePath);
            if (!File.Exists(file)) throw new TemplateException($"Template '{resourcePath}' not found (looked for {file}).");
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e) { throw new TemplateException($"Template '{resourcePath}' could not be read from {file}: {e.Message}", e); }
            var template = Template.Parse(resourcePath, text);
            Cache[resourcePath] = template;
            return template;
        }
    }

    /// <summary>Resource paths are relative, forward-slashed and stay inside the content folder.</summary>
    static string FileOf(string resourcePath)
    {
        var segments = resourcePath.Split('/');
        if (resourcePath.Length == 0 || System.IO.Path.IsPathRooted(resourcePath) || resourcePath.Contains('\\')
            || segments.Any(s => s is "" or "." or ".."))
            throw new TemplateException($"'{resourcePath}' is not a valid resource path.");
        return System.IO.Path.Combine([root, .. segments]) + Extension;
    }
}
