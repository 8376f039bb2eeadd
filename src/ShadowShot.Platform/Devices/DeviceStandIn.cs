using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Platform.Android;

namespace ShadowShot.Platform.Devices;

/// <summary>
/// A scene's stand-in for the device of a profile: the logical screen takes the profile's size, density and safe area
/// (raised above a navigation bar), and an Android profile gets a device bridge that answers from it. Both are
/// registered in the scene's services (as <see cref="DeviceStandIn"/> and <see cref="IAndroidBridge"/>). Install it
/// before the scene is built; dispose it with the scene (it stops the bridge's UI thread).
/// </summary>
public sealed class DeviceStandIn : IDisposable
{
    DeviceStandIn(DeviceProfile profile)
    {
        Profile = profile;
        if (profile.Os == DeviceOs.Android) Bridge = new ProfileAndroidBridge(profile);
    }

    public DeviceProfile Profile { get; }

    /// <summary>The device bridge, on an Android profile only.</summary>
    public ProfileAndroidBridge? Bridge { get; }

    /// <summary>The current scene's device; a plain desktop of the screen's size when none was installed.</summary>
    public static DeviceProfile CurrentProfile
    {
        get
        {
            var scene = Scene.RequireCurrent();
            return Of(scene)?.Profile ?? DeviceProfile.Desktop(scene.Screen.Width, scene.Screen.Height);
        }
    }

    public static DeviceStandIn? Of(Scene scene) => scene.Services.Get<DeviceStandIn>();

    public static DeviceStandIn Install(Scene scene, DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(profile);
        var device = new DeviceStandIn(profile);
        var safe = profile.ReportedSafeArea;
        scene.Screen.Width = profile.Width;
        scene.Screen.Height = profile.Height;
        scene.Screen.Dpi = profile.Dpi;
        scene.Screen.SafeArea = new ScreenRect(safe.X, safe.Y, safe.Width, safe.Height);
        scene.Services.Set(device);
        if (device.Bridge != null) scene.Services.Set<IAndroidBridge>(device.Bridge);
        else scene.Services.Remove<IAndroidBridge>();
        return device;
    }

    /// <summary>Stops the bridge, saying what it still held: the objects obtained and never released.</summary>
    public void Dispose()
    {
        if (Bridge == null) return;
        var held = Bridge.Unreleased;
        if (held.Count > 0) Log.Info($"device bridge: {held.Count} object(s) never released: {string.Join(", ", held)}");
        Bridge.Dispose();
    }
}
