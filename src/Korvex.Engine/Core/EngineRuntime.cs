using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Korvex.Engine.Core;

/// <summary>
/// One running world: its entities, components, routines, systems and scenes, advanced one frame at a time.
/// Frame order: input and UI events; fixed steps (FixedUpdate, then the physics step and its callbacks)
/// while the scaled accumulator holds a step; Update; frame routines; tweens; LateUpdate; drawing;
/// end-of-frame routines; deferred destruction and scene switches.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;
    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();

    // The frame's slots, made once rather than a delegate per component and system every frame.
    private static readonly Action<Component> UpdateHook = static c => c.CallUpdate();
    private static readonly Action<Component> LateUpdateHook = static c => c.CallLateUpdate();
    private static readonly Action<Component> FixedUpdateHook = static c => c.CallFixedUpdate();
    private static readonly Action<EngineSystem> BeginFrameSlot = static s => s.BeginFrame();
    private static readonly Action<EngineSystem> AfterUpdateSlot = static s => s.AfterUpdate();
    private static readonly Action<EngineSystem> DrawSlot = static s => s.Draw();
    private static readonly Action<EngineSystem> EndFrameSlot = static s => s.EndFrame();

    private const byte UpdateBit = 1;
    private const byte LateUpdateBit = 2;
    private const byte FixedUpdateBit = 4;

    private readonly List<Entity> entities = [];
    private readonly HookSlot updaters = new();
    private readonly HookSlot lateUpdaters = new();
    private readonly HookSlot fixedUpdaters = new();
    private readonly List<Component> pendingStart = [];
    private readonly Dictionary<Type, LiveComponents> liveByQuery = [];
    private readonly Dictionary<Type, LiveComponents[]> liveByComponentType = [];
    private readonly List<(object target, float at)> destroyQueue = [];
    private readonly List<EngineSystem> systems = [];

    // The frame walks this copy, so a system added from inside a slot joins from the next slot on,
    // without the list being copied for every slot of every frame.
    private EngineSystem[] systemOrder = [];
    private readonly List<Action> mainThreadQueue = [];
    private readonly Lock mainThreadLock = new();
    private float fixedAccumulator;
    private int suspendActivation;
    private long entityCounter;
    private long componentCounter;
    private long wakeCounter;

    // Set when a waiting component may have become able to start; until then a flush has nothing to try.
    private bool startsMayProgress;
    private long fixedHookTicks;
    private long physicsTicks;
    private long startTicks;

    // The fixed step's slot reads the step's length from here, so the frame makes no delegate per step.
    private readonly Action<EngineSystem> fixedStepSlot;
    private float stepDelta;
    private bool disposed;

    public EngineRuntime()
    {
        fixedStepSlot = s => s.FixedStep(stepDelta);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry();
        Time.Reset();
        SceneManager.ResetEvents();
        current = this;
    }

    /// <summary>The running world. Process-wide: one world runs at a time.</summary>
    public static EngineRuntime Current => current ?? throw new InvalidOperationException("no engine runtime is running; start a host first");

    public static bool HasCurrent => current is not null;

    internal RoutineScheduler Routines { get; }

    internal SceneRegistry Scenes { get; }

    /// <summary>When true an exception from game code is rethrown (tests); otherwise it is logged and the frame goes on.</summary>
    public bool ThrowOnException { get; set; }

    public int EntityCount => entities.Count;

    public int RoutineCount => Routines.Count;

    public IReadOnlyList<Entity> AllEntities => entities;

    // ----- systems -----

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return AddSystem(new T());
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.runtime = this;
        systems.Add(system);
        systems.Sort((a, b) => a.order.CompareTo(b.order));
        systemOrder = [.. systems];
        return system;
    }

    /// <summary>Queues work from another thread to run on the frame loop at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (mainThreadLock)
        {
            mainThreadQueue.Add(action);
        }
    }

    // ----- the frame -----

    /// <summary>Advances the world by one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var scaled = AdvanceClock(unscaledDelta);

        RunPosted();
        RunSystems(BeginFrameSlot);

        fixedHookTicks = physicsTicks = startTicks = 0;
        FlushStarts();
        var steps = RunFixedSteps(scaled);

        var updateStart = Stopwatch.GetTimestamp();
        var startsBefore = startTicks;
        FlushStarts();
        var startsInUpdate = startTicks - startsBefore;
        RunComponents(updaters, UpdateHook);
        Routines.RunFrame();
        RunSystems(AfterUpdateSlot);
        RunComponents(lateUpdaters, LateUpdateHook);
        var drawStart = Stopwatch.GetTimestamp();
        RunSystems(DrawSlot);
        var drawEnd = Stopwatch.GetTimestamp();
        Routines.RunEndOfFrame();
        ProcessDestroyQueue();
        var loaded = ProcessSceneSwitch();
        RunSystems(EndFrameSlot);
        LastFrameTimings = new FrameTimings(
            Stopwatch.GetElapsedTime(0, startTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(0, fixedHookTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(0, physicsTicks).TotalMilliseconds,
            Stopwatch.GetElapsedTime(updateStart, drawStart).TotalMilliseconds - Stopwatch.GetElapsedTime(0, startsInUpdate).TotalMilliseconds,
            Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds,
            steps,
            loaded);
    }

    /// <summary>The split of the last frame's time; cheap enough to take every frame.</summary>
    public FrameTimings LastFrameTimings { get; private set; }

    /// <summary>Counts the frame and returns its scaled delta; a bad host delta counts as no time at all.</summary>
    private static float AdvanceClock(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        var scaled = MathF.Min(unscaledDelta, Time.MaximumDeltaTime) * Time.timeScale;
        Time.SetFrameDelta(scaled);
        return scaled;
    }

    private int RunFixedSteps(float scaled)
    {
        fixedAccumulator += scaled;
        var dt = Time.fixedDeltaTime;
        var steps = 0;
        while (dt > 0f && fixedAccumulator >= dt - 1e-6f)
        {
            fixedAccumulator -= dt;
            Time.inFixedTimeStep = true;
            Time.fixedTime += dt;
            var start = Stopwatch.GetTimestamp();
            RunComponents(fixedUpdaters, FixedUpdateHook);
            var hooksEnd = Stopwatch.GetTimestamp();
            stepDelta = dt;
            RunSystems(fixedStepSlot);
            physicsTicks += Stopwatch.GetTimestamp() - hooksEnd;
            fixedHookTicks += hooksEnd - start;
            Time.inFixedTimeStep = false;
            FlushStarts();
            steps++;
        }
        Time.time += scaled;
        Time.fixedInterpolation = dt > 0f ? Mathf.Clamp01(fixedAccumulator / dt) : 0f;
        return steps;
    }

    /// <summary>
    /// One component slot of the frame: the hook runs on each started, active and enabled component in the
    /// order they first woke. A component switched on during the slot runs in it when its place is still
    /// ahead; one that woke during the slot has not started, so it waits for the next one.
    /// </summary>
    private void RunComponents(HookSlot slot, Action<Component> hook)
    {
        var version = slot.version;
        for (var i = 0; i < slot.Count;)
        {
            var c = slot[i];
            var wake = c.wakeOrder;
            if (c.started && c.isActiveAndEnabled)
            {
                Guard(hook, c);
            }
            if (slot.version != version)
            {
                version = slot.version;
                i = slot.IndexAfter(wake);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>One system slot of the frame, in system order; a failing system does not stop the others.</summary>
    private void RunSystems(Action<EngineSystem> slot)
    {
        foreach (var s in systemOrder)
        {
            Guard(slot, s);
        }
    }

    private void RunPosted()
    {
        Action[] work;
        lock (mainThreadLock)
        {
            if (mainThreadQueue.Count == 0)
            {
                return;
            }
            work = [.. mainThreadQueue];
            mainThreadQueue.Clear();
        }
        foreach (var a in work)
        {
            Guard(a, "posted work");
        }
    }

    private void FlushStarts()
    {
        if (!startsMayProgress)
        {
            return;
        }
        var began = Stopwatch.GetTimestamp();
        try
        {
            FlushStartsNow();
        }
        finally
        {
            startTicks += Stopwatch.GetTimestamp() - began;
        }
    }

    private void FlushStartsNow()
    {
        startsMayProgress = false;
        var progressed = true;
        while (progressed && pendingStart.Count > 0)
        {
            progressed = false;
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started)
                {
                    c.awaitingStart = false;
                    continue;
                }
                if (!c.isActiveAndEnabled)
                {
                    // Start waits until the component is first enabled and active.
                    pendingStart.Add(c);
                    continue;
                }
                c.started = true;
                c.awaitingStart = false;
                progressed = true;
                Guard(c.CallStart, c);
            }
        }
    }

    private void Guard<T>(Action<T> a, T who) where T : class
    {
        try
        {
            a(who);
        }
        catch (Exception e) when (!ThrowOnException)
        {
            ReportException(e, who.ToString() ?? "?");
        }
    }

    internal void Guard(Action a, object who)
    {
        try
        {
            a();
        }
        catch (Exception e) when (!ThrowOnException)
        {
            ReportException(e, who.ToString() ?? "?");
        }
    }

    internal void ReportException(Exception e, string where)
    {
        if (ThrowOnException)
        {
            throw new InvalidOperationException($"exception in {where}: {e.Message}", e);
        }
        Log.Error($"exception in {where}: {e}");
    }

    // ----- entities and lifecycle -----

    internal void Register(Entity e)
    {
        e.order = ++entityCounter;
        entities.Add(e);
    }

    internal void ComponentAttached(Component c)
    {
        c.order = ++componentCounter;
        if (c.entity.live)
        {
            JoinLive(c);
            ComponentBecameLive(c);
        }
    }

    internal void SuspendActivation() => suspendActivation++;

    internal void ResumeActivation() => suspendActivation--;

    /// <summary>Brings the lifecycle of an entity's subtree in line with its activation.</summary>
    internal void RefreshActivation(Entity root)
    {
        if (suspendActivation > 0 || !root.IsAlive)
        {
            return;
        }
        Refresh(root);
    }

    private void Refresh(Entity e)
    {
        if (!e.IsAlive)
        {
            return;
        }
        var now = e.activeInHierarchy;
        if (now != e.live)
        {
            e.SetLiveState(now);
            foreach (var c in e.Components)
            {
                if (!c.destroyed)
                {
                    if (now)
                    {
                        JoinLive(c);
                    }
                    else
                    {
                        LeaveLive(c);
                    }
                }
            }
            if (now)
            {
                foreach (var c in e.Components.ToArray())
                {
                    if (!c.destroyed && e.live)
                    {
                        ComponentBecameLive(c);
                    }
                }
            }
            else
            {
                Routines.StopAllOn(e);
                foreach (var c in e.Components.ToArray())
                {
                    if (c.enabledCalled && !c.destroyed)
                    {
                        MarkDisabled(c);
                        Guard(c.CallOnDisable, c);
                    }
                }
            }
        }
        foreach (var child in e.transform.Children.ToArray())
        {
            Refresh(child.entity);
        }
    }

    internal void ComponentBecameLive(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.wakeOrder = ++wakeCounter;
            var flags = HookCache.GetOrAdd(c.GetType(), HookFlags.Of);
            c.hooks = (byte)((flags.update ? UpdateBit : 0) | (flags.lateUpdate ? LateUpdateBit : 0) | (flags.fixedUpdate ? FixedUpdateBit : 0));
            AwaitStart(c);
            Guard(c.CallAwake, c);
        }
        if (c.enabled && !c.enabledCalled && !c.destroyed && c.entity.live)
        {
            MarkEnabled(c);
            Guard(c.CallOnEnable, c);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.destroyed || !c.entity.live)
        {
            return;
        }
        if (c.enabled)
        {
            ComponentBecameLive(c);
            if (!c.started && !c.awaitingStart)
            {
                AwaitStart(c);
            }
        }
        else if (c.enabledCalled)
        {
            MarkDisabled(c);
            Guard(c.CallOnDisable, c);
        }
    }

    private void AwaitStart(Component c)
    {
        c.awaitingStart = true;
        pendingStart.Add(c);
        startsMayProgress = true;
    }

    /// <summary>OnEnable is about to run: the component joins its hook slots, and may start if it was waiting to.</summary>
    private void MarkEnabled(Component c)
    {
        c.enabledCalled = true;
        startsMayProgress |= c.awaitingStart;
        if (c.hooks == 0)
        {
            return;
        }
        if ((c.hooks & UpdateBit) != 0)
        {
            updaters.Add(c);
        }
        if ((c.hooks & LateUpdateBit) != 0)
        {
            lateUpdaters.Add(c);
        }
        if ((c.hooks & FixedUpdateBit) != 0)
        {
            fixedUpdaters.Add(c);
        }
    }

    private void MarkDisabled(Component c)
    {
        c.enabledCalled = false;
        if (c.hooks == 0)
        {
            return;
        }
        if ((c.hooks & UpdateBit) != 0)
        {
            updaters.Remove(c);
        }
        if ((c.hooks & LateUpdateBit) != 0)
        {
            lateUpdaters.Remove(c);
        }
        if ((c.hooks & FixedUpdateBit) != 0)
        {
            fixedUpdaters.Remove(c);
        }
    }

    internal void QueueDestroy(object target, float delay)
    {
        switch (target)
        {
            case Entity e when e.destroyQueued && delay <= 0f:
                return;
            case Entity e when delay <= 0f:
                e.destroyQueued = true;
                break;
            case Component c when c.destroyQueued && delay <= 0f:
                return;
            case Component c when delay <= 0f:
                c.destroyQueued = true;
                break;
        }
        destroyQueue.Add((target, Time.time + MathF.Max(0f, delay)));
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }
        // Destroy handlers may queue more; those wait for the next frame.
        var due = new List<object>();
        for (var i = destroyQueue.Count - 1; i >= 0; i--)
        {
            if (destroyQueue[i].at <= Time.time + 1e-6f)
            {
                due.Add(destroyQueue[i].target);
                destroyQueue.RemoveAt(i);
            }
        }
        due.Reverse();
        foreach (var t in due)
        {
            switch (t)
            {
                case Entity e:
                    DestroyNow(e);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        PurgeDead();
    }

    internal void DestroyNow(Entity e)
    {
        if (!e.IsAlive)
        {
            return;
        }
        e.transform.DetachFromParentSilently();
        DestroySubtree(e);
        PurgeDead();
    }

    private void DestroySubtree(Entity e)
    {
        Routines.StopAllOn(e);
        foreach (var c in e.Components.ToArray())
        {
            if (c.enabledCalled)
            {
                MarkDisabled(c);
                Guard(c.CallOnDisable, c);
            }
        }
        foreach (var c in e.Components.ToArray())
        {
            if (c.awoken && !c.destroyed)
            {
                Guard(c.CallOnDestroy, c);
            }
            if (!c.destroyed && e.live)
            {
                LeaveLive(c);
            }
            c.destroyed = true;
        }
        foreach (var child in e.transform.Children.ToArray())
        {
            DestroySubtree(child.entity);
        }
        e.MarkDestroyed();
        RunSystems(s => s.OnEntityDestroyed(e));
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        if (c.enabledCalled)
        {
            MarkDisabled(c);
            Guard(c.CallOnDisable, c);
        }
        Routines.StopAll(c);
        if (c.awoken)
        {
            Guard(c.CallOnDestroy, c);
        }
        if (!c.destroyed && c.entity.live)
        {
            LeaveLive(c);
        }
        c.entity.RemoveComponentNow(c);
    }

    private void PurgeDead()
    {
        entities.RemoveAll(static e => !e.IsAlive);
        pendingStart.RemoveAll(static c => c.destroyed);
    }

    // ----- scenes -----

    private bool ProcessSceneSwitch()
    {
        var op = Scenes.TakePending();
        if (op is null)
        {
            return false;
        }
        var old = Scenes.ActiveScene;
        // The old scene goes first, so managers of the new scene register into empty slots.
        foreach (var e in entities.ToArray())
        {
            if (e.IsAlive && e.transform.parent is null && e.scene == old && !e.persistent)
            {
                DestroyNow(e);
            }
        }
        destroyQueue.RemoveAll(d => d.target is Entity { IsAlive: false } || d.target is Component { IsAlive: false });
        var scene = Scenes.BeginBuild(op.sceneName);
        try
        {
            Scenes.Build(scene);
        }
        catch (Exception e) when (!ThrowOnException)
        {
            Log.Error($"building scene '{scene.name}' failed: {e}");
        }
        finally
        {
            Scenes.EndBuild(scene);
        }
        Log.Info($"Scene '{scene.name}' loaded");
        op.Complete();
        SceneManager.RaiseSceneLoaded(scene);
        return true;
    }

    // ----- lookups -----

    internal Entity? FindEntity(Func<Entity, bool> match)
    {
        foreach (var e in entities)
        {
            if (e.IsAlive && e.activeInHierarchy && match(e))
            {
                return e;
            }
        }
        return null;
    }

    internal List<Entity> FindEntities(Func<Entity, bool> match)
    {
        var list = new List<Entity>();
        foreach (var e in entities)
        {
            if (e.IsAlive && e.activeInHierarchy && match(e))
            {
                list.Add(e);
            }
        }
        return list;
    }

    // ----- live registries -----

    /// <summary>
    /// The components of type <typeparamref name="T"/> on active entities, in entity order, kept up to date
    /// as entities and components come, go and switch on and off. The list is the registry itself: walk it
    /// without activating, deactivating, adding or destroying anything on the way.
    /// </summary>
    public IReadOnlyList<T> ActiveComponents<T>() where T : class => Live<T>().items;

    private LiveComponents<T> Live<T>() where T : class
    {
        if (liveByQuery.TryGetValue(typeof(T), out var known))
        {
            return (LiveComponents<T>)known;
        }
        // The first question about a type fills its registry once; from then on it follows the changes.
        var made = new LiveComponents<T>();
        foreach (var e in entities)
        {
            if (!e.IsAlive || !e.live)
            {
                continue;
            }
            foreach (var c in e.Components)
            {
                if (c is T t && !c.destroyed)
                {
                    made.items.Add(t);
                }
            }
        }
        liveByQuery[typeof(T)] = made;
        liveByComponentType.Clear();
        return made;
    }

    private LiveComponents[] RegistriesOf(Component c)
    {
        var type = c.GetType();
        if (!liveByComponentType.TryGetValue(type, out var found))
        {
            found = [.. liveByQuery.Values.Where(r => r.Accepts(type))];
            liveByComponentType[type] = found;
        }
        return found;
    }

    private void JoinLive(Component c)
    {
        foreach (var r in RegistriesOf(c))
        {
            r.Add(c);
        }
    }

    private void LeaveLive(Component c)
    {
        foreach (var r in RegistriesOf(c))
        {
            r.Remove(c);
        }
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        if (!includeInactive)
        {
            // As the walk of the entities did: the first entity whose first such component is enabled.
            foreach (var t in Live<T>().items)
            {
                var c = (Component)(object)t;
                if (c.enabled && ReferenceEquals(c.entity.GetComponent<T>(), t))
                {
                    return t;
                }
            }
            return null;
        }
        foreach (var e in entities)
        {
            if (!e.IsAlive || (!includeInactive && !e.activeInHierarchy))
            {
                continue;
            }
            var c = e.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Component { enabled: false }))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, in entity order; hosts draw from this list.</summary>
    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        if (!includeInactive)
        {
            return [.. Live<T>().items];
        }
        var list = new List<T>();
        foreach (var e in entities)
        {
            if (!e.IsAlive || (!includeInactive && !e.activeInHierarchy))
            {
                continue;
            }
            foreach (var c in e.Components)
            {
                if (c is T t && !c.destroyed)
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        foreach (var e in entities.ToArray())
        {
            if (e.IsAlive && e.transform.parent is null)
            {
                DestroyNow(e);
            }
        }
        foreach (var s in systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                Log.Error($"shutting down {s.GetType().Name}: {e.Message}");
            }
        }
        Routines.Clear();
        disposed = true;
        if (current == this)
        {
            current = null;
        }
    }

    private readonly record struct HookFlags(bool update, bool lateUpdate, bool fixedUpdate)
    {
        public static HookFlags Of(Type t) => new(Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate"));

        private static bool Overrides(Type t, string method)
            => t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }
}
