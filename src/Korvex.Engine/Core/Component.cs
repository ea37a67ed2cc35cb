using System.Collections;

namespace Korvex.Engine.Core;

/// <summary>
/// A behaviour attached to an entity. The engine calls the hooks at fixed moments of the frame;
/// see <see cref="EngineRuntime"/> for their order.
/// </summary>
public abstract class Component
{
    [NonCopied] private bool isEnabled = true;
    [NonCopied] internal bool awoken;
    [NonCopied] internal bool started;
    [NonCopied] internal bool enabledCalled;
    [NonCopied] internal bool destroyed;
    [NonCopied] internal bool destroyQueued;
    [NonCopied] private Entity? owner;

    // Where the component sits in the world's orders: among its entity's components, and in the hook
    // slots, which run in the order components first woke.
    [NonCopied] internal long order;
    [NonCopied] internal long wakeOrder;
    [NonCopied] internal byte hooks;
    [NonCopied] internal bool awaitingStart;

    /// <summary>The entity this component is attached to.</summary>
    public Entity entity
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity");
        internal set => owner = value;
    }

    public Transform transform => entity.transform;

    public string name => entity.name;

    public string tag => entity.tag;

    /// <summary>False once the component or its entity has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner is not null && owner.IsAlive;

    /// <summary>Disabled components get no per-frame hooks; toggling calls <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }
            isEnabled = value;
            owner?.runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its entity is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isEnabled && owner is not null && owner.activeInHierarchy && IsAlive;

    public T? GetComponent<T>() where T : class => entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => entity.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => entity.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a frame routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var rt = entity.runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' is not in a running scene");
        if (!entity.activeInHierarchy || !IsAlive)
        {
            throw new InvalidOperationException($"cannot start a routine on '{name}': the entity is inactive or destroyed");
        }
        return rt.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            owner?.runtime?.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => owner?.runtime?.Routines.StopAll(this);

    /// <summary>Runs once when the component first becomes live (added to an active entity, or its entity activates).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Runs once, before the component's first Update.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(TriggerContact other) { }
    protected virtual void OnTriggerStay(TriggerContact other) { }
    protected virtual void OnTriggerExit(TriggerContact other) { }

    /// <summary>
    /// Called on a copy made by <see cref="Entity.Instantiate(Entity)"/> after its fields were copied and
    /// references into the copied hierarchy remapped; override to deep-copy state the default rule shares.
    /// </summary>
    protected virtual void OnCopied(Component source) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallCollision(int phase, Collision c)
    {
        switch (phase)
        {
            case 0: OnCollisionEnter(c); break;
            case 1: OnCollisionStay(c); break;
            default: OnCollisionExit(c); break;
        }
    }

    internal void CallTrigger(int phase, TriggerContact t)
    {
        switch (phase)
        {
            case 0: OnTriggerEnter(t); break;
            case 1: OnTriggerStay(t); break;
            default: OnTriggerExit(t); break;
        }
    }

    internal void CallOnCopied(Component source) => OnCopied(source);

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal bool HasOwner => owner is not null;

    public override string ToString() => $"{GetType().Name} on '{owner?.name}'";
}
