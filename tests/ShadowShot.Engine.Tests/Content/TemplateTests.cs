using System.Numerics;
using ShadowShot.Engine.Content;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Tests.Core;

namespace ShadowShot.Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("templates").FullName;
    readonly string previousRoot = Templates.Root;

    public TemplateTests() => Templates.Root = folder;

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
        using var scene = new Scene();
        var parent = new GameObject("parent");
        var clone = Templates.Load("Things/Box").Instantiate(parent.Transform);
        Assert.Equal("Box", clone.Name);
        Assert.Equal("Ball", clone.Tag);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 3f, 1f), clone.Transform.LocalScale);
        Assert.Equal(90f, clone.Transform.RotationZDegrees, 3);
        Assert.True(clone.GetRequiredComponent<Recorder>().IsLive);
        var child = clone.Transform.Find("T0")!;
        Assert.False(child.GameObject.ActiveSelf);

        var second = Templates.Load("Things/Box").Instantiate();
        Assert.NotSame(clone, second);
    }

    [Theory]
    [InlineData("Missing/Thing", null, "not found")]
    [InlineData("Bad/Syntax", "{ \"name\": ", "malformed")]
    [InlineData("Bad/Type", "{ \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] }", "NoSuchComponent")]
    [InlineData("Bad/Field", "{ \"name\": \"x\", \"components\": [ { \"type\": \"Recorder\", \"nope\": 1 } ] }", "nope")]
    [InlineData("../Outside", null, "not a valid resource path")]
    public void A_missing_or_malformed_template_names_its_path(string path, string? json, string reason)
    {
        if (json != null) Write(path, json);
        var error = Assert.Throws<TemplateException>(() => Templates.Load(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Templates.Root = previousRoot;
        Directory.Delete(folder, recursive: true);
    }
}
