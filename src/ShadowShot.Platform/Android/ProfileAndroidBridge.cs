using System.Collections.Concurrent;
using ShadowShot.Engine.Core;
using ShadowShot.Platform.Devices;

namespace ShadowShot.Platform.Android;

/// <summary>
/// A bridge that answers as the phone of an Android device profile would: the build's API level, the player class's
/// current activity, its resources (the status and navigation bar heights, identifier 0 where the profile has no
/// such bar), its window and, from API level 30, the window's insets controller. Window calls must come from the
/// bridge's UI thread, as on the device. Every call is recorded (<see cref="Calls"/>), what the window was asked
/// is kept for the desktop to draw (<see cref="Window"/>), and <see cref="Unreleased"/> counts what was not released.
/// Safe to call from any thread.
/// </summary>
public sealed class ProfileAndroidBridge : IAndroidBridge, IDisposable
{
    const string PlayerClass = AndroidBridge.PlayerClass;
    const string BuildVersionClass = "android.os.Build$VERSION";
    public const int StatusBarHeightId = 0x01050010;
    public const int NavigationBarHeightId = 0x01050011;

    const string ActivityClass = "android.app.Activity";
    const string ResourcesClass = "android.content.res.Resources";
    const string WindowClass = "android.view.Window";
    const string ControllerClass = "android.view.WindowInsetsController";

    readonly object gate = new();
    readonly List<AndroidCall> calls = [];
    readonly List<BridgeObject> held = [];
    readonly List<string> releases = [];
    readonly HashSet<string> refused = [];
    readonly BlockingCollection<AndroidRunnable> uiQueue = [];
    readonly Thread uiThread;
    int pendingRunnables;
    AndroidWindowState window = new();

    public ProfileAndroidBridge(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Os != DeviceOs.Android || profile.ApiLevel is not int apiLevel)
            throw new ArgumentException($"The profile '{profile.Name}' is not an Android device.", nameof(profile));
        Profile = profile;
        ApiLevel = apiLevel;
        uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "Android UI thread" };
        uiThread.Start();
    }

    public DeviceProfile Profile { get; }
    public int ApiLevel { get; }

    /// <summary>Every call and static field read so far, in order.</summary>
    public IReadOnlyList<AndroidCall> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    /// <summary>The objects released so far, by class name, in order.</summary>
    public IReadOnlyList<string> Releases
    {
        get { lock (gate) return releases.ToArray(); }
    }

    /// <summary>The objects obtained and not yet released, by class name, in the order they were obtained.</summary>
    public IReadOnlyList<string> Unreleased
    {
        get { lock (gate) return held.Select(o => o.ClassName).ToArray(); }
    }

    public AndroidWindowState Window => Volatile.Read(ref window);

    /// <summary>Makes every later call of <paramref name="member"/> (a method or static field) fail, as a device that
    /// refuses it would.</summary>
    public void Refuse(string member)
    {
        lock (gate) refused.Add(member);
    }

    public AndroidObject OpenClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        if (className != BuildVersionClass && className != PlayerClass)
            throw new AndroidException("java.lang.ClassNotFoundException", className);
        return Obtain(className, isClass: true);
    }

    /// <summary>Waits until every runnable posted so far has run; false if that takes longer than
    /// <paramref name="timeout"/>.</summary>
    public bool WaitForUiThread(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pendingRunnables > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return pendingRunnables == 0;
            }
            return true;
        }
    }

    public void Dispose()
    {
        uiQueue.CompleteAdding();
        if (Thread.CurrentThread != uiThread) uiThread.Join(TimeSpan.FromSeconds(5));
    }

    BridgeObject Obtain(string className, bool isClass)
    {
        var obj = new BridgeObject(this, className, isClass);
        lock (gate) held.Add(obj);
        return obj;
    }

    void Release(BridgeObject obj)
    {
        lock (gate)
        {
            if (!held.Remove(obj)) return;
            releases.Add(obj.ClassName);
        }
    }

    object? Answer(BridgeObject target, string member, object?[] arguments, bool isField)
    {
        var onUiThread = Thread.CurrentThread == uiThread;
        lock (gate)
        {
            if (!held.Contains(target))
                throw new AndroidException("java.lang.IllegalStateException", $"{member} on a released {target.ClassName}");
            calls.Add(new AndroidCall(Short(target.ClassName), member, arguments, onUiThread));
            if (refused.Contains(member)) throw new AndroidException("java.lang.RuntimeException", $"{member} was refused");
        }
        if (target.ClassName is WindowClass or ControllerClass && !onUiThread)
            throw new AndroidException("android.view.ViewRootImpl$CalledFromWrongThreadException",
                "Only the original thread that created a view hierarchy can touch its views.");
        return (target.ClassName, member, isField) switch
        {
            (BuildVersionClass, "SDK_INT", true) => ApiLevel,
            (PlayerClass, "currentActivity", true) => Obtain(ActivityClass, isClass: false),
            (ActivityClass, "getResources", false) when Takes(arguments) => Obtain(ResourcesClass, isClass: false),
            (ActivityClass, "getWindow", false) when Takes(arguments) => Obtain(WindowClass, isClass: false),
            (ActivityClass, "runOnUiThread", false) when Takes<AndroidRunnable>(arguments) => Post((AndroidRunnable)arguments[0]!),
            (ResourcesClass, "getIdentifier", false) when Takes<string, string, string>(arguments) =>
                Identifier((string)arguments[0]!, (string)arguments[1]!, (string)arguments[2]!),
            (ResourcesClass, "getDimensionPixelSize", false) when Takes<int>(arguments) => Dimension((int)arguments[0]!),
            (WindowClass, "getInsetsController", false) when Takes(arguments) && ApiLevel >= 30 => Obtain(ControllerClass, isClass: false),
            (WindowClass, "setStatusBarColor", false) when Takes<int>(arguments) =>
                Change(w => w with { StatusBarColor = (int)arguments[0]! }),
            (WindowClass, "addFlags", false) when Takes<int>(arguments) => Change(w => w with { Flags = w.Flags | (int)arguments[0]! }),
            (ControllerClass, "setSystemBarsAppearance", false) when Takes<int, int>(arguments) => Change(w =>
            {
                var (appearance, mask) = ((int)arguments[0]!, (int)arguments[1]!);
                return w with { SystemBarsAppearance = (w.SystemBarsAppearance & ~mask) | (appearance & mask) };
            }),
            (ControllerClass, "show", false) when Takes<int>(arguments) => Change(w => w with { ShownInsetTypes = w.ShownInsetTypes | (int)arguments[0]! }),
            (_, _, true) => throw new AndroidException("java.lang.NoSuchFieldError", $"no static field {member} in {target.ClassName}"),
            _ => throw new AndroidException("java.lang.NoSuchMethodError",
                $"no method {member}({string.Join(", ", arguments.Select(a => a?.GetType().Name ?? "null"))}) in {target.ClassName} (API level {ApiLevel})"),
        };
    }

    int Identifier(string name, string type, string package)
    {
        if (type != "dimen" || package != "android") return 0;
        return name switch
        {
            "status_bar_height" when Profile.StatusBarPx is > 0 => StatusBarHeightId,
            "navigation_bar_height" when Profile.NavigationBarPx > 0 => NavigationBarHeightId,
            _ => 0,
        };
    }

    int Dimension(int id) => id switch
    {
        StatusBarHeightId when Profile.StatusBarPx is int px and > 0 => px,
        NavigationBarHeightId when Profile.NavigationBarPx > 0 => Profile.NavigationBarPx,
        _ => throw new AndroidException("android.content.res.Resources$NotFoundException", $"Resource ID #0x{id:x}"),
    };

    object? Change(Func<AndroidWindowState, AndroidWindowState> change)
    {
        lock (gate) Volatile.Write(ref window, change(window));
        return null;
    }

    object? Post(AndroidRunnable runnable)
    {
        lock (gate) pendingRunnables++;
        try
        {
            uiQueue.Add(runnable);
        }
        catch (InvalidOperationException)
        {
            lock (gate) pendingRunnables--;
            throw new AndroidException("java.lang.IllegalStateException", "the activity is finishing");
        }
        return null;
    }

    void RunUiThread()
    {
        foreach (var runnable in uiQueue.GetConsumingEnumerable())
        {
            try
            {
                runnable.Run();
            }
            catch (Exception e)
            {
                // On the device an exception on the UI thread ends the app; here it is logged and the thread goes on.
                Log.Exception(e, "Android UI thread (posted runnable)");
            }
            finally
            {
                lock (gate)
                {
                    pendingRunnables--;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    static bool Takes(object?[] arguments) => arguments.Length == 0;
    static bool Takes<T1>(object?[] arguments) => arguments is [T1];
    static bool Takes<T1, T2>(object?[] arguments) => arguments is [T1, T2];
    static bool Takes<T1, T2, T3>(object?[] arguments) => arguments is [T1, T2, T3];

    static string Short(string className) => className[(className.LastIndexOf('.') + 1)..];

    sealed class BridgeObject(ProfileAndroidBridge bridge, string className, bool isClass) : AndroidObject
    {
        public override string ClassName => className;

        public override T GetStatic<T>(string field)
        {
            if (!isClass) throw new AndroidException("java.lang.NoSuchFieldError", $"{field}: {className} is an object, not a class");
            return Convert<T>(bridge.Answer(this, field, [], isField: true), field);
        }

        public override T Call<T>(string method, params object?[] arguments) =>
            Convert<T>(bridge.Answer(this, method, arguments ?? [null], isField: false), method);

        public override void Call(string method, params object?[] arguments) =>
            bridge.Answer(this, method, arguments ?? [null], isField: false);

        public override void Dispose() => bridge.Release(this);

        T Convert<T>(object? value, string member)
        {
            if (value is T typed) return typed;
            // A result asked for as the wrong type is a failed lookup on the device; an object handed out is not kept.
            if (value is BridgeObject obj) obj.Dispose();
            throw new AndroidException("java.lang.NoSuchMethodError", $"{member} in {className} does not give a {typeof(T).Name}");
        }
    }
}
