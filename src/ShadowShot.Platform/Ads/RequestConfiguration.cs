namespace ShadowShot.Platform.Ads;

/// <summary>Settings applied to every request once set on the network: the child-directed tag and the devices that
/// are to receive test ads.</summary>
public sealed record RequestConfiguration
{
    /// <summary>The network's name for every emulated device, for <see cref="TestDeviceIds"/>.</summary>
    public const string Simulator = "SIMULATOR";

    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}
