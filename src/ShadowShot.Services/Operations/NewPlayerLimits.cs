using System.Net;
using System.Threading.RateLimiting;

namespace ShadowShot.Services.Operations;

/// <summary>New players one network address may make in an hour: every other limit is per player, and a player is a
/// device secret, so without this a flood would sign in fresh players to spend their allowances.</summary>
public sealed class NewPlayerLimits(ServerSettings settings) : IDisposable
{
    readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, settings.NewPlayersPerAddressPerHour),
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));

    /// <summary>True when <paramref name="address"/> may make one more new player now (and counts it).</summary>
    public bool TryTake(IPAddress? address)
    {
        using var lease = limiter.AttemptAcquire(address?.ToString() ?? "unknown");
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
