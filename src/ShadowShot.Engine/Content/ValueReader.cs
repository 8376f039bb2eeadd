/*
 * Converts a JSON element into the type of the member that will receive it. Read chooses by that
 * type, not by the JSON's own kind, and calls itself for array elements. Unsupported types and
 * mismatched JSON throw, and the template parser adds the field's name to the error.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Content;

/// <summary>Turns JSON values of a template into field values: numbers, flags, text, names of enumeration values,
/// vectors as arrays of numbers, colours as "#RRGGBB[AA]", and arrays of these.</summary>
internal static class ValueReader
{
    public static object? Read(JsonElement json, Type type)
    {
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(bool)) return json.GetBoolean();
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.Null ? null : json.GetString();
        // Names must match in case; a missing text becomes "", which Enum.Parse rejects.
        if (type.IsEnum) return Enum.Parse(type, json.GetString() ?? "", ignoreCase: false);
        if (type == typeof(Vector3)) return ReadVector3(json);
        if (type == typeof(Vector2))
        {
            // A third number is accepted here and dropped.
            var v = ReadVector3(json);
            return new Vector2(v.X, v.Y);
        }
        if (type == typeof(Color)) return Color.FromHex(json.GetString() ?? "");
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = json.EnumerateArray().Select(e => Read(e, elementType)).ToArray();
            // The items are boxed in an object array, which a float[] member would refuse, so they
            // are copied into an array of the exact element type.
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        throw new FormatException($"values of type {type.Name} cannot be read from a template");
    }

    /// <summary>
    /// Two numbers leave Z at 0, so [1, 2] becomes (1, 2, 0).
    /// </summary>
    static Vector3 ReadVector3(JsonElement json)
    {
        var parts = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return parts.Length switch
        {
            2 => new Vector3(parts[0], parts[1], 0f),
            3 => new Vector3(parts[0], parts[1], parts[2]),
            _ => throw new FormatException($"a vector needs 2 or 3 numbers, not {parts.Length.ToString(CultureInfo.InvariantCulture)}"),
        };
    }
}
