/*
 * Resolves a simple name to a concrete component type by scanning the loaded assemblies, then
 * remembers the answer. One lock covers both lookup and scan, so threads can share the cache.
 */
using System.Reflection;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Content;

/// <summary>Finds component types by their simple name among the loaded assemblies.</summary>
internal static class ComponentTypes
{
    static readonly Dictionary<string, Type> ByName = [];
    static readonly object Gate = new();

    public static Type Find(string name)
    {
        lock (Gate)
        {
            // Only successes are cached: a failed name is scanned for again, while a found one is
            // not rechecked for ambiguity when more assemblies load.
            if (ByName.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                Type[] types;
                // An assembly that loads only in part still offers its usable types; the failed
                // ones appear as nulls and are filtered out.
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var type in types)
                {
                    if (type.Name != name || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                    if (found != null && found != type)
                        throw new InvalidOperationException($"Component name '{name}' is ambiguous: {found.FullName} and {type.FullName}.");
                    found = type;
                }
            }
            if (found == null) throw new InvalidOperationException($"No component type is named '{name}'.");
            ByName[name] = found;
            return found;
        }
    }
}
