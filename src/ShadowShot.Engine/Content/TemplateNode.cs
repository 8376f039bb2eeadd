/*
 * Holds what the parser hands to the cloning code: a tree of nodes, each listing component kinds
 * with the members to set and their converted values.
 */
using System.Numerics;
using System.Text.Json;

namespace ShadowShot.Engine.Content;

/// <summary>One object of a parsed template: its own settings, its components' settings and its children.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }
    public string Tag { get; init; } = "Untagged";
    /// <summary>
    /// Null leaves a clone on the layer a new object starts with.
    /// </summary>
    public string? Layer { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public float RotationDegrees { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public required IReadOnlyList<ComponentSettings> Components { get; init; }
    public required IReadOnlyList<TemplateNode> Children { get; init; }
}

internal sealed record ComponentSettings(ComponentKind Kind, IReadOnlyList<(System.Reflection.MemberInfo Member, object? Value)> Values);

/// <summary>
/// Turns a missing property into null so that callers can chain a default. A property present as
/// JSON null still yields an element, and asking anything but a JSON object throws.
/// </summary>
internal static class JsonElementExtensions
{
    public static JsonElement? Property(this JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value : null;
}
