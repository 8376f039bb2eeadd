namespace ShadowShot.Game.Tests.Ads;

/// <summary>A local clock that stands still until a test moves it; its time zone is UTC, so local time is its time.</summary>
internal sealed class ManualClock(DateTime start) : TimeProvider
{
    DateTimeOffset now = new(DateTime.SpecifyKind(start, DateTimeKind.Utc));

    public DateTime Now => now.UtcDateTime;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => now;

    public void Set(DateTime time) => now = new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc));

    public void Advance(TimeSpan by) => now += by;
}
