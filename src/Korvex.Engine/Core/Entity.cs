using System.Numerics;

namespace Korvex.Engine.Core;

/// <summary>
/// A scene object: a name, tag, layer, active flag, transform and components. Entities built with
/// <see cref="CreateTemplate"/> live off-scene and only serve as sources for <see cref="Instantiate(Entity)"/>.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> components = [];
    private string tagValue = "Untagged";
    private int layerValue;

    /// <summary>Creates a live entity in the running scene, optionally under a parent (a template parent makes a template child).</summary>
    public Entity(string name = "Entity", Transform? parent = null)
        : this(name, parent?.entity.runtime ?? (parent is null ? EngineRuntime.Current : null), parent)
    {
    }

    private Entity(string name, EngineRuntime? runtime, Transform? parent)
    {
        this.name = name;
        transform = new Transform(this);
        this.runtime = runtime;
        if (runtime is not null)
        {
            scene = runtime.Scenes.ActiveSceneForNewEntities;
            runtime.Register(this);
        }
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
        else if (runtime is not null)
        {
            live = true;
        }
    }

    internal EngineRuntime? runtime { get; private set; }

    internal Scene? scene;

    /// <summary>Place in the world's entity list, which is the order lookups and the live registries give.</summary>
    internal long order;

    /// <summary>The activation state the components were last told about.</summary>
    internal bool live;

    internal bool destroyQueued;

    public string name { get; set; }

    /// <summary>Free-form label that callbacks and lookups use; "Untagged" by default.</summary>
    public string tag
    {
        get => tagValue;
        set => tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>One of the 32 layers of <see cref="Layers"/>.</summary>
    public int layer
    {
        get => layerValue;
        set => layerValue = value is >= 0 and < Layers.Count ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
    }

    public Transform transform { get; }

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy => activeSelf && (transform.parent is null || transform.parent.entity.activeInHierarchy);

    /// <summary>False once destroyed; templates stay alive until destroyed too.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool isTemplate => runtime is null;

    /// <summary>Survives scene loads (see <see cref="DontDestroyOnLoad"/>).</summary>
    public bool persistent => transform.root.entity.scene?.isPersistentScene == true;

    public Scene? Scene => transform.root.entity.scene;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Builds an off-scene entity that gets no lifecycle calls; instantiate it to make live copies.</summary>
    public static Entity CreateTemplate(string name) => new(name, null, null);

    public bool CompareTag(string t) => tagValue == t;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component)
    {
        EnsureAlive();
        component.entity = this;
        components.Add(component);
        if (runtime is not null)
        {
            runtime.ComponentAttached(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.entity.activeSelf)
            {
                continue;
            }
            var found = child.entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                into.Add(t);
            }
        }
        foreach (var child in transform.Children)
        {
            child.entity.CollectInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.entity.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Activates or deactivates; components hear OnEnable/OnDisable and routines of deactivated entities end.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        runtime?.RefreshActivation(this);
    }

    internal void OnParentChanged()
    {
        var parentRuntime = transform.parent?.entity.runtime;
        if (transform.parent is not null && parentRuntime != runtime)
        {
            throw new InvalidOperationException($"'{name}' and '{transform.parent.entity.name}' are not in the same world (a template cannot parent a live entity or the reverse)");
        }
        runtime?.RefreshActivation(this);
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
    }

    internal void SetLiveState(bool value) => live = value;

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"entity '{name}' has been destroyed");
        }
    }

    public override string ToString() => name;

    // ----- world-wide lookups and object lifetime -----

    /// <summary>The first live, active entity with this name.</summary>
    public static Entity? Find(string name) => EngineRuntime.Current.FindEntity(e => e.name == name);

    public static Entity? FindWithTag(string tag) => EngineRuntime.Current.FindEntity(e => e.tag == tag);

    public static List<Entity> FindEntitiesWithTag(string tag) => EngineRuntime.Current.FindEntities(e => e.tag == tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => EngineRuntime.Current.FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => EngineRuntime.Current.FindComponents<T>(includeInactive);

    /// <summary>Destroys the entity and its children at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(Entity? entity, float delay = 0f)
    {
        if (entity is null || !entity.IsAlive)
        {
            return;
        }
        if (entity.runtime is null)
        {
            DestroyImmediate(entity);
            return;
        }
        entity.runtime.QueueDestroy(entity, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.destroyed || !component.HasOwner)
        {
            return;
        }
        var rt = component.entity.runtime;
        if (rt is null)
        {
            component.entity.RemoveComponentNow(component);
            return;
        }
        rt.QueueDestroy(component, delay);
    }

    /// <summary>Destroys now. For templates and tear-down; in play, prefer <see cref="Destroy(Entity?, float)"/>.</summary>
    public static void DestroyImmediate(Entity? entity)
    {
        if (entity is null || !entity.IsAlive)
        {
            return;
        }
        if (entity.runtime is not null)
        {
            entity.runtime.DestroyNow(entity);
            return;
        }
        foreach (var child in entity.transform.Children.ToArray())
        {
            DestroyImmediate(child.entity);
        }
        entity.transform.DetachFromParentSilently();
        foreach (var c in entity.components)
        {
            c.destroyed = true;
        }
        entity.IsAlive = false;
    }

    internal void RemoveComponentNow(Component c)
    {
        c.destroyed = true;
        components.Remove(c);
    }

    internal void PurgeDestroyedComponents() => components.RemoveAll(c => c.destroyed);

    /// <summary>Moves a live root entity out of its scene so it survives scene loads.</summary>
    public static void DontDestroyOnLoad(Entity entity)
    {
        var root = entity.transform.root.entity;
        if (root.runtime is null)
        {
            throw new InvalidOperationException("a template cannot be persistent");
        }
        root.scene = root.runtime.Scenes.PersistentScene;
    }

    /// <summary>Makes a live deep copy of an entity and its children; references inside the copy point into the copy.</summary>
    public static Entity Instantiate(Entity original) => Instantiate(original, null, false);

    public static Entity Instantiate(Entity original, Transform? parent, bool worldPositionStays = false)
        => EntityCopier.Copy(original, parent, worldPositionStays, null, null);

    public static Entity Instantiate(Entity original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => EntityCopier.Copy(original, parent, false, position, rotation);

    public static T Instantiate<T>(T originalComponent, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(originalComponent.entity, parent, false);
        var index = originalComponent.entity.components.IndexOf(originalComponent);
        return (T)copy.components[index];
    }

    internal static Entity CreateForCopy(string name, EngineRuntime runtime) => new(name, runtime, null) { live = false };
}
