/*
 * Checks how JSON templates are found, parsed and cloned into game objects, and which component
 * types they may name. Each test writes its templates into a temporary folder served by a
 * TemplateLibrary, and a Scene built on that library makes the static Templates calls read from
 * it. So a scene must exist before Templates.Load or Instantiate is called. Recorder is the test
 * component registered by hand, standing beside engine types such as PolygonCollider.
 */
using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Tests.Core;
using ShadowShot.Engine.Tests.Physics;

namespace ShadowShot.Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("templates").FullName;
    readonly TemplateLibrary library;

    /// <summary>
    /// Recorder is not among the types a registry knows from the start, so without this
    /// registration the templates naming it would fail to load.
    /// </summary>
    public TemplateTests()
    {
        library = new TemplateLibrary(folder);
        library.Components.Register<Recorder>();
    }

    /// <summary>A scene whose host takes its templates from the test's folder.</summary>
    Scene SceneOnFolder() => new(new HostServices { Templates = library });

    /// <summary>
    /// Takes a resource path as Templates.Load does, without the extension: "Things/Box" becomes
    /// Things/Box.json, with the subfolder created on the way.
    /// </summary>
    void Write(string path, string json)
    {
        var file = Path.Combine(folder, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void A_clone_copies_the_tree_with_settings_and_creates_everything_before_returning()
    {
        Write("Things/Box", """
            { "name": "Box", "tag": "Ball", "position": [1, 2], "rotation": 90, "scale": [2, 3, 1],
              "components": [ { "type": "Recorder" } ],
              "children": [ { "name": "T0", "tag": "T0", "position": [0, 0.5], "active": false } ] }
            """);
        using var scene = SceneOnFolder();
        var parent = new GameObject("parent");
        var clone = Templates.Load("Things/Box").Instantiate(parent.Transform);
        Assert.Equal("Box", clone.Name);
        Assert.Equal("Ball", clone.Tag);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 3f, 1f), clone.Transform.LocalScale);
        Assert.Equal(90f, clone.Transform.RotationZDegrees, 3);
        // No frame has been run, so the component can only have come alive inside Instantiate.
        Assert.True(clone.GetRequiredComponent<Recorder>().IsLive);
        // The child is found by name although it is inactive.
        var child = clone.Transform.Find("T0")!;
        Assert.False(child.GameObject.ActiveSelf);

        var second = Templates.Load("Things/Box").Instantiate();
        Assert.NotSame(clone, second);
    }

    /// <summary>
    /// A null json writes no file, which serves both the missing template and the path that leaves
    /// the folder. The Bad/Field row names a registered type, so only its unknown field can be at
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("Missing/Thing", null, "not found")]
    [InlineData("Bad/Syntax", "{ \"name\": ", "malformed")]
    [InlineData("Bad/Type", "{ \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] }", "NoSuchComponent")]
    [InlineData("Bad/Unregistered", "{ \"name\": \"x\", \"components\": [ { \"type\": \"RecordingBehaviour\" } ] }", "RecordingBehaviour' is registered")]
    [InlineData("Bad/Field", "{ \"name\": \"x\", \"components\": [ { \"type\": \"Recorder\", \"nope\": 1 } ] }", "nope")]
    [InlineData("../Outside", null, "not a valid resource path")]
    public void A_missing_or_malformed_template_names_its_path(string path, string? json, string reason)
    {
        if (json != null) Write(path, json);
        using var scene = SceneOnFolder();
        // The error must come from Load itself, before anything is cloned.
        var error = Assert.Throws<TemplateException>(() => Templates.Load(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Clones_share_no_arrays_with_the_template_or_with_each_other()
    {
        Write("Things/Wedge", """
            { "name": "Wedge", "components": [
                { "type": "PolygonCollider", "parts": [ [[0, 0], [1, 0], [0, 1]], [[0, 0], [0, 1], [-1, 0]] ] } ] }
            """);
        using var scene = SceneOnFolder();
        var template = Templates.Load("Things/Wedge");
        var first = template.Instantiate().GetRequiredComponent<PolygonCollider>();
        var second = template.Instantiate().GetRequiredComponent<PolygonCollider>();

        // The two changes reach different depths: one alters a point inside an inner array, the
        // other replaces an entry of the outer one. A copy of the outer array alone would let the
        // first change show in the other clones.
        first.Parts[0][1] = new Vector2(5f, 5f);
        first.Parts[1] = [];

        Vector2[][] original = [[new(0f, 0f), new(1f, 0f), new(0f, 1f)], [new(0f, 0f), new(0f, 1f), new(-1f, 0f)]];
        Assert.Equal(original, second.Parts);
        // This clone is made after the changes, so it shows that the template's own arrays were
        // not touched either.
        Assert.Equal(original, template.Instantiate().GetRequiredComponent<PolygonCollider>().Parts);
    }

    [Fact]
    public void Only_registered_types_are_made_and_a_name_taken_by_another_type_is_refused()
    {
        // A new registry already knows the engine's BoxCollider but not the test's Recorder.
        var registry = new ComponentRegistry();
        Assert.True(registry.Contains(nameof(BoxCollider)));
        Assert.False(registry.Contains(nameof(Recorder)));
        // Parsing alone refuses the unknown type; no scene exists yet at this point.
        Assert.Throws<TemplateException>(() =>
            Template.Parse("Things/Mark", """{ "name": "Mark", "components": [ { "type": "Recorder" } ] }""", registry));

        // Registering the same type again is harmless; only a different type under a taken name is
        // refused.
        registry.Register<Recorder>().Register<Recorder>();
        var template = Template.Parse("Things/Mark", """{ "name": "Mark", "components": [ { "type": "Recorder" } ] }""", registry);
        // Parsing needed no scene, but Instantiate creates game objects and so does.
        using var scene = new Scene();
        Assert.NotNull(template.Instantiate().GetComponent<Recorder>());

        registry.Register<FirstKind.Twin>();
        // Both types have the simple name Twin, which is what a template would write, so the
        // second is refused and the message gives the full name of the first.
        var clash = Assert.Throws<InvalidOperationException>(() => registry.Register<SecondKind.Twin>());
        Assert.Contains(typeof(FirstKind.Twin).FullName!, clash.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_host_has_its_own_content_folder_and_a_new_library_can_keep_the_registered_types()
    {
        Write("Things/Mark", """{ "name": "Old", "components": [ { "type": "Recorder" } ] }""");
        // Dispose deletes only the field's folder, so this second one is deleted in the finally
        // block.
        var elsewhere = Directory.CreateTempSubdirectory("templates").FullName;
        try
        {
            File.WriteAllText(Path.Combine(elsewhere, "Mark.json"), """{ "name": "New", "components": [ { "type": "Recorder" } ] }""");
            // This scene is disposed at the end of the statement, before the next is created, so
            // the two hosts are never current together.
            using (SceneOnFolder())
                Assert.Equal("Old", Templates.Load("Things/Mark").RootName);
            // A new folder with the old library's registry: Recorder stays known without being
            // registered again.
            using var scene = new Scene(new HostServices { Templates = new TemplateLibrary(elsewhere, library.Components) });
            Assert.Equal("New", Templates.Load("Mark").RootName);
            Assert.True(Templates.Components.Contains(nameof(Recorder)));
            // The path exists only in the first folder, so finding it here would mean that content
            // leaked between hosts.
            Assert.Throws<TemplateException>(() => Templates.Load("Things/Mark"));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// Two enclosing classes allow two component types with the same simple name and different full
    /// names.
    /// </summary>
    static class FirstKind
    {
        public sealed class Twin : Component;
    }

    static class SecondKind
    {
        public sealed class Twin : Component;
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }
}
