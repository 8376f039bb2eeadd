/*
 * Turns JSON into a tree of nodes once, then builds live objects from that tree as often as asked.
 * Parse descends through ParseNode and ParseComponent, which resolve component kinds, members and
 * values up front, so Instantiate needs no JSON. All clones share the nodes, which is why Build
 * copies arrays before assigning them. Bad data is reported while parsing, except an unknown
 * layer, which shows only in Build because layers belong to the scene.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Physics;

namespace ShadowShot.Engine.Content;

/// <summary>
/// An object tree parsed once from a data file under the content folder and cloned on every instantiation.
/// A clone's components are all created before <see cref="Instantiate"/> returns, so the caller can rename the
/// clone before anything of it starts.
/// </summary>
public sealed class Template
{
    readonly TemplateNode root;

    Template(string path, TemplateNode root)
    {
        Path = path;
        this.root = root;
    }

    /// <summary>The resource path the template was loaded by, such as "LevelObjects/Circle".</summary>
    public string Path { get; }

    public string RootName => root.Name;

    /// <summary>Clones the tree under <paramref name="parent"/>; the clone keeps the template's own local position,
    /// rotation and scale.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var scene = Scene.RequireCurrent();
        GameObject? clone = null;
        // The result is read right after this call, so it relies on the scene running the action
        // before returning.
        scene.Build(() => clone = Build(root, parent, scene));
        return clone!;
    }

    /// <summary>
    /// Builds one object and, by recursion, everything below it; each child gets this object's
    /// transform as its parent.
    /// </summary>
    GameObject Build(TemplateNode node, Transform? parent, Scene scene)
    {
        var go = new GameObject(node.Name) { Tag = node.Tag };
        if (node.Layer != null)
        {
            var layer = scene.Physics.Layers.NameToLayer(node.Layer);
            if (layer < 0) throw new TemplateException($"Template '{Path}': object '{node.Name}' names the unknown layer '{node.Layer}'.");
            go.Layer = layer;
        }
        // The parent is set first, so the local values assigned next are relative to it.
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalPosition = node.Position;
        // Templates give degrees around Z while the quaternion needs radians: 90 becomes about
        // 1.571.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, node.RotationDegrees * MathF.PI / 180f);
        go.Transform.LocalScale = node.Scale;
        foreach (var settings in node.Components)
        {
            var component = settings.Kind.Create();
            // Values are set before the component is added, so it already has its settings when it
            // joins the object.
            foreach (var (member, value) in settings.Values)
            {
                var own = CopyOf(value);
                if (member is FieldInfo field) field.SetValue(component, own);
                else ((PropertyInfo)member).SetValue(component, own);
            }
            go.AddComponent(component);
        }
        foreach (var child in node.Children) Build(child, go.Transform, scene);
        if (!node.Active) go.SetActive(false);
        return go;
    }

    /// <summary>A value of the template as a clone may keep: arrays (the only mutable values a template holds) are
    /// copied, element arrays included, so no clone can change the template or another clone.</summary>
    static object? CopyOf(object? value)
    {
        // Strings cannot change and boxed values are copied on assignment, so both can be handed
        // out as they are.
        if (value is not Array array) return value;
        var copy = (Array)array.Clone();
        // Clone copies only the outer array; without this loop the inner arrays of an array of
        // arrays would be shared between clones.
        if (array.GetType().GetElementType()!.IsArray)
            for (var i = 0; i < copy.Length; i++) copy.SetValue(CopyOf(copy.GetValue(i)), i);
        return copy;
    }

    /// <summary>Parses a template from its JSON text, finding the component types it names in
    /// <paramref name="components"/>; errors name <paramref name="path"/>.</summary>
    public static Template Parse(string path, string json, ComponentRegistry components)
    {
        // Checked outside the try, because the filter below would otherwise report a null registry
        // as a malformed template.
        ArgumentNullException.ThrowIfNull(components);
        try
        {
            // The document is disposed on return, so nodes may hold only converted values and no
            // JSON elements.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return new Template(path, ParseNode(document.RootElement, "root", components));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // Gives callers one exception type for broken JSON, values of the wrong kind and
            // unregistered components alike, with the cause kept inside.
            throw new TemplateException($"Template '{path}' is malformed: {e.Message}", e);
        }
    }

    static TemplateNode ParseNode(JsonElement json, string where, ComponentRegistry registry)
    {
        var name = json.Property("name")?.GetString() ?? throw new FormatException($"the object at {where} has no name");
        // Grows into a path for error messages, such as "root/Ship/Gun" for a Gun under a root
        // object named Ship.
        var here = $"{where}/{name}";
        var components = new List<ComponentSettings>();
        if (json.Property("components") is { } list)
            foreach (var entry in list.EnumerateArray())
                components.Add(ParseComponent(entry, here, registry));
        var children = new List<TemplateNode>();
        if (json.Property("children") is { } kids)
            foreach (var child in kids.EnumerateArray())
                children.Add(ParseNode(child, here, registry));
        // Missing settings get defaults. An explicit null also counts as missing for tag and
        // layer, but is an error for active, position, rotation and scale.
        return new TemplateNode
        {
            Name = name,
            Tag = json.Property("tag")?.GetString() ?? "Untagged",
            Layer = json.Property("layer")?.GetString(),
            Active = json.Property("active")?.GetBoolean() ?? true,
            Position = json.Property("position") is { } p ? (Vector3)ValueReader.Read(p, typeof(Vector3))! : Vector3.Zero,
            RotationDegrees = json.Property("rotation")?.GetSingle() ?? 0f,
            Scale = json.Property("scale") is { } s ? (Vector3)ValueReader.Read(s, typeof(Vector3))! : Vector3.One,
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// Values keep the order of the JSON properties and are applied in it, so if a property is
    /// repeated the later one wins.
    /// </summary>
    static ComponentSettings ParseComponent(JsonElement json, string where, ComponentRegistry registry)
    {
        var typeName = json.Property("type")?.GetString() ?? throw new FormatException($"a component of {where} has no type");
        var kind = registry.Find(typeName);
        var type = kind.Type;
        var values = new List<(MemberInfo, object?)>();
        foreach (var property in json.EnumerateObject())
        {
            // This name selects the component, so it is not looked up as a member.
            if (property.Name == "type") continue;
            var member = FindMember(type, property.Name)
                ?? throw new FormatException($"{typeName} of {where} has no settable field '{property.Name}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                values.Add((member, ValueReader.Read(property.Value, memberType)));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                // Rethrown to add the component and property to the message; Parse then adds the
                // template's path.
                throw new FormatException($"{typeName}.{property.Name} of {where}: {e.Message}", e);
            }
        }
        return new ComponentSettings(kind, values);
    }

    /// <summary>
    /// Tries the exact spelling first and then ignores case, with fields before properties in each
    /// pass. So "size" finds a member Size only if none is spelled "size". Read-only fields and
    /// properties without a public setter are passed over.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            var field = type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, comparison) && !f.IsInitOnly);
            if (field != null) return field;
            var property = type.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, name, comparison) && p.CanWrite && p.SetMethod!.IsPublic);
            if (property != null) return property;
        }
        return null;
    }
}
