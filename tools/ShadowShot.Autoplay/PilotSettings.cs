namespace ShadowShot.Autoplay;

/// <summary>The knobs of one candidate plan: how the pilot hovers a piece above its shadow, pushes it sideways and
/// lets it drop, how fast it fires and when it rescues a piece that sinks towards the failure line.</summary>
internal sealed record PilotSettings
{
    public float HoverAbove { get; init; } = 0.8f;
    public float LateralGain { get; init; } = 1.2f;
    public float MaxLateralSpeed { get; init; } = 1.2f;
    public float OffsetGain { get; init; } = 0.5f;
    public float MaxOffset { get; init; } = 0.35f;
    public int MinShotGap { get; init; } = 8;
    public float DangerY { get; init; } = -4.8f;
    public float DropTolerance { get; init; } = 0.08f;
    public float DropSpeedTolerance { get; init; } = 0.25f;
    public float DropAngle { get; init; } = 20f;
    public float LiftSpeed { get; init; } = -0.2f;
    public float AimTolerance { get; init; } = 0.06f;
    public float Noise { get; init; }
    public int[] Order { get; init; } = [];

    /// <summary>Within what a person manages: at most five shots a second, and every aim off by up to 0.1 units
    /// (about 5 pixels of the 540 by 960 screen) either way.</summary>
    public PilotSettings WithinHumanReach() => this with
    {
        MinShotGap = Math.Max(MinShotGap, 12),
        Noise = Math.Max(Noise, 0.1f),
        AimTolerance = Math.Max(AimTolerance, 0.08f),
    };

    public static PilotSettings Random(Random random, int pieces)
    {
        float Between(float low, float high) => low + (float)random.NextDouble() * (high - low);
        var order = Enumerable.Range(0, pieces).ToArray();
        random.Shuffle(order);
        return new PilotSettings
        {
            HoverAbove = Between(0.3f, 1.6f),
            LateralGain = Between(0.4f, 2.5f),
            MaxLateralSpeed = Between(0.4f, 2.2f),
            OffsetGain = Between(0.15f, 1.2f),
            MaxOffset = Between(0.12f, 0.5f),
            MinShotGap = random.Next(6, 14),
            DangerY = Between(-5.6f, -3.8f),
            DropTolerance = Between(0.03f, 0.14f),
            DropSpeedTolerance = Between(0.08f, 0.5f),
            DropAngle = Between(8f, 34f),
            LiftSpeed = Between(-0.8f, 0.3f),
            AimTolerance = Between(0.02f, 0.1f),
            Noise = random.NextDouble() < 0.5 ? 0f : Between(0f, 0.15f),
            Order = order,
        };
    }
}
