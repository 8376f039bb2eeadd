using System.Diagnostics;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.Tweening;
using ShadowShot.Engine.UI;

namespace ShadowShot.Engine.Core;

/// <summary>
/// The one scene: every game object, the frame loop and the subsystems it drives. One frame runs the systems of
/// <see cref="FrameSystems"/>, by phase: input snapshot, interface pointer routing (button clicks), started, fixed
/// physics steps with their callbacks, update, timing (waits, repeats, main-thread queue), tweens and effects, then
/// the objects destroyed during the frame leave. The host draws afterwards. The scene belongs to the thread that made it (the frame thread): while a
/// frame runs, that thread's synchronization context posts to the main-thread queue, so an <c>await</c> comes back
/// there. In debug builds, changing the scene from another thread throws.
/// </summary>
public sealed class Scene : IDisposable
{
    [ThreadStatic] static Scene? current;

    readonly List<GameObject> objects = [];
    readonly List<Behaviour> behaviours = [];
    readonly List<Behaviour> startQueue = [];
    readonly List<GameObject> destroyQueue = [];
    readonly List<Component> pendingCreation = [];
    readonly FrameSynchronizationContext synchronizationContext;
    int frameThreadId;
    InputFrame frameInput;
    float frameDelta;
    int batchDepth;
    bool behavioursDirty;
    long transformClock;

    /// <summary>A scene with services that touch nothing outside the process (see <see cref="HostServices"/>).</summary>
    public Scene() : this(new HostServices()) { }

    /// <summary>A scene of the host that built <paramref name="services"/>; it becomes current on this thread.</summary>
    public Scene(HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (current != null) throw new InvalidOperationException("A scene is already current; dispose it first.");
        current = this;
        frameThreadId = Environment.CurrentManagedThreadId;
        Services = services;
        synchronizationContext = new FrameSynchronizationContext(this);
        Clock = new Clock();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Effects = new EffectSystem(this);
        Ui = new UiSystem(this);
        AddEngineSystems();
    }

    public ScreenInfo Screen { get; } = new();

    /// <summary>Counts changes of the scene's transforms: every change takes the next reading, so a cache of
    /// anything computed from transforms knows it still holds while none on its chain changed after it was made.</summary>
    internal long TransformClock => transformClock;

    internal long NextTransformStamp() => ++transformClock;

    /// <summary>What the host provides: audio, clipboard, preferences, templates, app lifecycle, platform services.</summary>
    public HostServices Services { get; }

    /// <summary>Screens drawn above the interface; the topmost that takes input keeps it from the scene.</summary>
    public SceneOverlays Overlays { get; } = new();

    /// <summary>True on the thread that runs this scene's frames.</summary>
    public bool IsFrameThread => Environment.CurrentManagedThreadId == frameThreadId;

    /// <summary>The scene being run on this thread.</summary>
    public static Scene? Current => current;

    public static Scene RequireCurrent() => current ?? throw new InvalidOperationException("No scene is current.");

    public Clock Clock { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public EffectSystem Effects { get; }
    public UiSystem Ui { get; }

    /// <summary>The waits for the end of the frame, after the host has drawn it.</summary>
    public EndOfFrameWaits EndOfFrame { get; } = new();

    /// <summary>Raised once for every object as it is destroyed, after its components' destroyed moments.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    /// <summary>Objects that are not destroyed, in creation order.</summary>
    public LiveObjects Objects => new(objects);

    public int ObjectCount
    {
        get
        {
            var n = 0;
            foreach (var o in objects) if (!o.IsDestroyed) n++;
            return n;
        }
    }

    public GameObject? Find(string name) => objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == name);

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
                if (c is T t) yield return t;
        }
    }

    /// <summary>
    /// Builds objects as one batch: components added inside get their created moments together at the end, after
    /// every field has been set, as a loaded scene or a cloned template does.
    /// </summary>
    public void Build(Action build)
    {
        BeginBatch();
        try { build(); }
        finally { EndBatch(); }
    }

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        var created = pendingCreation.ToArray();
        pendingCreation.Clear();
        foreach (var c in created) RunCreated(c);
        var roots = new HashSet<Transform>();
        foreach (var c in created)
        {
            var root = c.Transform;
            while (root.Parent != null) root = root.Parent;
            roots.Add(root);
        }
        foreach (var root in roots) RefreshLiveness(root);
    }

    /// <summary>The frame, as the ordered list of systems that <see cref="RunFrame"/> runs.</summary>
    public FrameSystems FrameSystems { get; } = new();

    void AddEngineSystems()
    {
        FrameSystems.Add(FramePhase.Input, "app state", Services.Lifecycle.Deliver);
        FrameSystems.Add(FramePhase.Input, "overlays and input snapshot", () => Input.Apply(Overlays.Route(frameInput, frameDelta)));
        FrameSystems.Add(FramePhase.Input, "clocks", () => Clock.Advance(frameDelta));
        FrameSystems.Add(FramePhase.PointerRouting, "interface pointer routing", () => Ui.RoutePointer(Input));
        FrameSystems.Add(FramePhase.Start, "started", RunStarts);
        FrameSystems.Add(FramePhase.Physics, "fixed physics steps", RunPhysics);
        FrameSystems.Add(FramePhase.Update, "update", RunUpdates);
        FrameSystems.Add(FramePhase.Timing, "waits, repeating calls, main-thread queue", Scheduler.RunUpdatePhase);
        FrameSystems.Add(FramePhase.TweensAndEffects, "tweens", () => Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime));
        FrameSystems.Add(FramePhase.TweensAndEffects, "particle effects", () => Effects.Update(Clock.DeltaTime));
        FrameSystems.Add(FramePhase.EndOfFrame, "destroyed objects leave", FlushDestroyQueue);
        FrameSystems.Add(FramePhase.EndOfFrame, "lists compacted", CompactLists);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds with the host's input snapshot: every
    /// system of <see cref="FrameSystems"/> in order, with the frame's synchronization context current.</summary>
    public void RunFrame(float unscaledDelta, in InputFrame input)
    {
        if (current != this) throw new InvalidOperationException("A scene runs its frames on the thread that made it.");
        frameThreadId = Environment.CurrentManagedThreadId;
        frameInput = input;
        frameDelta = unscaledDelta;
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        InFrame = true;
        try
        {
            FrameSystems.Run();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
    }

    /// <summary>A frame is running (false between frames, where the host draws and the end-of-frame waits resume).</summary>
    public bool InFrame { get; private set; }

    /// <summary>In debug builds, refuses a change of the scene made from another thread than the frame thread.</summary>
    [Conditional("DEBUG")]
    internal void CheckFrameThread(string change)
    {
        if (Environment.CurrentManagedThreadId != frameThreadId)
            throw new InvalidOperationException(
                $"{change} from thread {Environment.CurrentManagedThreadId}, but the scene belongs to its frame thread "
                + $"{frameThreadId}: hand the work to the main thread (Scheduler.Post, a MainThreadHook, or an await "
                + "inside a frame).");
    }

    /// <summary>The host has drawn the frame (a host that draws nothing calls it right after the frame): the waits for
    /// the end of the frame resume.</summary>
    public void EndFrame() => EndOfFrame.Run();

    void RunStarts()
    {
        var count = startQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var b = startQueue[i];
            b.StartQueued = false;
            if (b.HasStarted || !b.IsLive) continue;
            b.HasStarted = true;
            Guard(b, "started", static x => x.Started());
        }
        startQueue.RemoveRange(0, count);
    }

    void RunPhysics()
    {
        if (Clock.TimeScale <= 0f) return;
        var step = Clock.FixedDeltaTime;
        Clock.PhysicsBacklog += Clock.DeltaTime;
        var steps = 0;
        while (Clock.PhysicsBacklog >= step - 1e-7)
        {
            if (steps == Clock.MaxStepsPerFrame)
            {
                Clock.PhysicsBacklog = 0;
                break;
            }
            Clock.PhysicsBacklog -= step;
            Physics.Step(step);
            steps++;
        }
    }

    void RunUpdates()
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.IsLive || !b.HasStarted) continue;
            Guard(b, "update", static x => x.Update());
        }
    }

    /// <summary>Calls into game code; an exception is logged with its object's name and the frame goes on.</summary>
    internal static void Guard<T>(T component, string moment, Action<T> call) where T : Component
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{DescribeOwner(component)} ({component.GetType().Name}, {moment})");
        }
    }

    static string DescribeOwner(Component component)
    {
        try { return component.GameObject.Name; }
        catch (InvalidOperationException) { return "<detached>"; }
    }

    internal void Register(GameObject gameObject) => objects.Add(gameObject);

    internal void ComponentAdded(Component component)
    {
        if (component is Behaviour b) behaviours.Add(b);
        if (batchDepth > 0)
        {
            pendingCreation.Add(component);
            return;
        }
        RunCreated(component);
        RefreshLiveness(component);
    }

    static void RunCreated(Component component)
    {
        if (component.WasCreated || component.IsDestroyedComponent) return;
        component.WasCreated = true;
        Guard(component, "created", static c => c.Created());
    }

    /// <summary>Brings the live state of every component under <paramref name="root"/> up to date, calling enabled and disabled.</summary>
    internal void RefreshLiveness(Transform root)
    {
        var components = root.GameObject.Components;
        for (var i = 0; i < components.Count; i++) RefreshLiveness(components[i]);
        for (var i = 0; i < root.ChildCount; i++) RefreshLiveness(root.GetChild(i));
    }

    internal void RefreshLiveness(Component component)
    {
        if (batchDepth > 0 && !component.WasCreated) return;
        var go = component.GameObject;
        var live = component.WasCreated && !component.IsDestroyedComponent && !go.IsDestroyed
                   && go.ActiveInHierarchy && component.SelfEnabled;
        if (live == component.IsLive) return;
        component.IsLive = live;
        if (live)
        {
            Guard(component, "enabled", static c => c.Enabled());
            if (component is Behaviour { HasStarted: false, StartQueued: false } b)
            {
                b.StartQueued = true;
                startQueue.Add(b);
            }
        }
        else
        {
            Guard(component, "disabled", static c => c.Disabled());
        }
    }

    internal void HierarchyChanged(Transform moved)
    {
        NotifyHierarchyChanged(moved);
        RefreshLiveness(moved);
    }

    static void NotifyHierarchyChanged(Transform t)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++) components[i].HierarchyChanged();
        for (var i = 0; i < t.ChildCount; i++) NotifyHierarchyChanged(t.GetChild(i));
    }

    internal void DestroyAtEndOfFrame(GameObject gameObject)
    {
        CheckFrameThread("Destroying an object");
        if (!gameObject.IsDestroyed && !destroyQueue.Contains(gameObject)) destroyQueue.Add(gameObject);
    }

    internal void DestroyNow(GameObject gameObject)
    {
        CheckFrameThread("Destroying an object");
        if (gameObject.IsDestroyed) return;
        var subtree = new List<Transform>();
        CollectSubtree(gameObject.Transform, subtree);
        // Children go before their parents, so a destroyed moment still sees its ancestors intact.
        for (var i = subtree.Count - 1; i >= 0; i--)
        {
            var go = subtree[i].GameObject;
            foreach (var c in go.Components)
            {
                if (c.IsLive)
                {
                    c.IsLive = false;
                    Guard(c, "disabled", static x => x.Disabled());
                }
            }
            foreach (var c in go.Components)
            {
                c.IsDestroyedComponent = true;
                if (c.WasCreated) Guard(c, "destroyed", static x => x.Destroying());
                if (c is Behaviour b) b.CancelLifetime();
            }
            go.MarkDestroyed();
            ObjectDestroyed?.Invoke(go);
        }
        gameObject.Transform.DetachFromParent();
        behavioursDirty = true;
    }

    internal void DestroyComponentNow(Component component)
    {
        CheckFrameThread("Destroying a component");
        if (component.IsDestroyedComponent) return;
        if (component.IsLive)
        {
            component.IsLive = false;
            Guard(component, "disabled", static x => x.Disabled());
        }
        component.IsDestroyedComponent = true;
        if (component.WasCreated) Guard(component, "destroyed", static x => x.Destroying());
        if (component is Behaviour b) b.CancelLifetime();
        component.GameObject.DetachComponent(component);
        behavioursDirty = true;
    }

    void FlushDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        var queued = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var go in queued) DestroyNow(go);
    }

    void CompactLists()
    {
        if (!behavioursDirty) return;
        behavioursDirty = false;
        behaviours.RemoveAll(static b => b.IsDestroyedComponent);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    static void CollectSubtree(Transform root, List<Transform> into)
    {
        into.Add(root);
        foreach (var child in root.Children) CollectSubtree(child, into);
    }

    public void Dispose()
    {
        // Screens still open leave with the scene, top first, so each hears its closed moment and lets go of what it holds.
        while (Overlays.Count > 0) Overlays.Remove(Overlays.Items[^1]);
        foreach (var go in objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null) DestroyNow(go);
        Physics.Dispose();
        if (current == this) current = null;
    }
}
