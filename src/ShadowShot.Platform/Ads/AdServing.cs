using System.Globalization;

namespace ShadowShot.Platform.Ads;

/// <summary>
/// How the network serves: the share of loads that fill, how long a load takes, the share of shows that fail, and
/// the seed of its random choices. The default is what players get; the fault mode of the command line and of the
/// developer commands changes it (<see cref="Parse"/>).
/// </summary>
public sealed record AdServing
{
    public static AdServing Default { get; } = new();

    /// <summary>Share of loads that return an ad, from 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>How long a load (and initialisation) takes before its result arrives.</summary>
    public TimeSpan Latency { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Share of shows of a loaded full-screen ad that fail, from 0 to 1.</summary>
    public double ShowFailureRate { get; init; }

    /// <summary>Seed of the network's random choices (fills, failures, creatives); null for a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>How often a shown banner loads a new creative; null for never.</summary>
    public TimeSpan? BannerRefresh { get; init; } = TimeSpan.FromSeconds(60);

    public const string Syntax = "fill=0..1,latency=MILLISECONDS,show-fail=0..1,seed=N (any of them, comma-separated)";

    /// <summary>Reads a fault mode such as "fill=0.5,latency=1500,show-fail=0.25,seed=7" over the default; names not
    /// given keep their default values.</summary>
    public static AdServing Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var serving = Default;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) throw new FormatException($"'{part}' is not name=value; the fault mode is {Syntax}.");
            var name = part[..equals].Trim();
            var value = part[(equals + 1)..].Trim();
            if (!seen.Add(name)) throw new FormatException($"'{name}' is given more than once.");
            serving = name switch
            {
                "fill" => serving with { FillRate = Share(name, value) },
                "latency" => serving with { Latency = TimeSpan.FromMilliseconds(Whole(name, value, 0, 600_000)) },
                "show-fail" => serving with { ShowFailureRate = Share(name, value) },
                "seed" => serving with { Seed = Whole(name, value, int.MinValue, int.MaxValue) },
                _ => throw new FormatException($"'{name}' is not a fault mode setting; the fault mode is {Syntax}."),
            };
        }
        if (seen.Count == 0) throw new FormatException($"the fault mode is empty; it is {Syntax}.");
        return serving;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fill={FillRate},latency={Latency.TotalMilliseconds:0},show-fail={ShowFailureRate},seed={(Seed.HasValue ? Seed.Value.ToString(CultureInfo.InvariantCulture) : "random")}");

    static double Share(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || value < 0 || value > 1)
            throw new FormatException($"{name} needs a share from 0 to 1, not '{text}'.");
        return value;
    }

    static int Whole(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new FormatException($"{name} needs a whole number from {min} to {max}, not '{text}'.");
        return value;
    }
}
