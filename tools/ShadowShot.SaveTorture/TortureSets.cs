using System.Globalization;
using System.Text;

namespace ShadowShot.SaveTorture;

/// <summary>
/// The value sets the child alternates between. Generation g writes set g % 2: set 0 has 20 keys, set 1 has 25, and
/// every value starts with its generation, so a store holding pieces of two flushes is told apart from a whole one.
/// </summary>
public static class TortureSets
{
    public static IReadOnlyDictionary<string, string> For(long generation)
    {
        var parity = (int)(generation % 2);
        var keys = parity == 0 ? 20 : 25;
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var k = 0; k < keys; k++)
        {
            var key = $"k{k:D2}";
            set[key] = $"{generation.ToString(CultureInfo.InvariantCulture)}|{parity}|{key}|{Payload(parity, k)}";
        }
        return set;
    }

    /// <summary>The generation a store holds if it is exactly one whole set; otherwise null and why.</summary>
    public static long? Identify(IReadOnlyDictionary<string, string> store, out string problem)
    {
        problem = "";
        if (store.Count == 0)
        {
            problem = "the store is empty";
            return null;
        }
        var bar = store.TryGetValue("k00", out var first) ? first.IndexOf('|', StringComparison.Ordinal) : -1;
        if (first is null || bar < 1 ||
            !long.TryParse(first.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out var generation))
        {
            problem = "k00 is missing or has no generation";
            return null;
        }
        var expected = For(generation);
        if (expected.Count != store.Count)
        {
            problem = $"generation {generation} has {expected.Count} keys but the store has {store.Count}";
            return null;
        }
        foreach (var (key, value) in expected)
        {
            if (!store.TryGetValue(key, out var actual))
            {
                problem = $"generation {generation}: key {key} is missing";
                return null;
            }
            if (actual != value)
            {
                problem = $"generation {generation}: key {key} holds another value (starts \"{actual[..Math.Min(24, actual.Length)]}\")";
                return null;
            }
        }
        return generation;
    }

    // About 6 KB (set 0) or 9 KB (set 1) per value, so one flush writes a few hundred KB and a kill often lands
    // inside it. Includes newlines, quotes, backslashes and non-ASCII to exercise the escaping.
    static string Payload(int parity, int key)
    {
        var text = new StringBuilder();
        var line = parity == 0 ? "line \"zero\" \\ héllo 世界 😀\n" : "ligne «une»\ttab\r\n";
        var repeats = parity == 0 ? 200 : 450;
        for (var i = 0; i < repeats; i++) text.Append(line).Append(key).Append('.').Append(i).Append(';');
        return text.ToString();
    }
}
