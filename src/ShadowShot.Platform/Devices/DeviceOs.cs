namespace ShadowShot.Platform.Devices;

/// <summary>The operating system a device profile stands for.</summary>
public enum DeviceOs
{
    /// <summary>A plain desktop window: no system bars, no device bridge.</summary>
    Desktop,
    Android,
    iOS,
}
