/*
 * Loads every JSON template under the default content folder, one test case per file, against a
 * registry filled only by the game, so a template naming an unregistered component type fails
 * under its own file name.
 */
using ShadowShot.Engine.Content;
using ShadowShot.Game.SceneSetup;

namespace ShadowShot.Game.Tests.SceneSetup;

public sealed class GameComponentsTests
{
    public static TheoryData<string> ContentFiles()
    {
        var files = new TheoryData<string>();
        // Sorted ordinally, so the cases come in the same order whatever order the file system
        // lists them in.
        foreach (var file in Directory.EnumerateFiles(TemplateLibrary.DefaultRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            files.Add(Path.GetRelativePath(TemplateLibrary.DefaultRoot, file));
        return files;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_template_names_only_types_the_game_registers(string file)
    {
        var registry = new ComponentRegistry();
        GameComponents.RegisterIn(registry);
        // Template paths have no extension and use forward slashes on every platform: a file
        // "a/b.json" is loaded as "a/b".
        var path = Path.ChangeExtension(file, null).Replace(Path.DirectorySeparatorChar, '/');
        var template = new TemplateLibrary(TemplateLibrary.DefaultRoot, registry).Load(path);
        Assert.Equal(path, template.Path);
    }
}
