/*
 * Builds a live copy of an entity hierarchy in passes that share one map from source objects to
 * their copies. Copy first creates the entities and transforms, then clones the components onto
 * them, and only then rewrites component fields, because a field may point at any object of the
 * hierarchy. References found in the map are swapped, collections and classes marked with
 * CopyByValueAttribute are copied, and what remains is shared with the source. Activation is
 * suspended during the passes and refreshed once at the end.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Korvex.Engine.Core;

/// <summary>
/// Deep copies of entity hierarchies. Fields are copied; references to entities, transforms and
/// components inside the copied hierarchy are pointed at their copies; lists, arrays, dictionaries and
/// [Serializable] objects are copied so the copies never share mutable state; other objects (meshes,
/// materials, clips) are shared, as assets are.
/// </summary>
internal static class EntityCopier
{
    private static readonly ConcurrentDictionary<Type, CopiedField[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> CopiedByValue = new();

    public static Entity Copy(Entity original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"cannot instantiate destroyed entity '{original.name}'");
        }
        var rt = parent?.entity.runtime ?? EngineRuntime.Current;
        // Keys match by identity, so two distinct objects that compare equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        rt.SuspendActivation();
        Entity root;
        try
        {
            root = CopyHierarchy(original, rt, map);
            var pairs = new List<(Component source, Component copy)>();
            CopyComponents(original, map, pairs);
            // This needs its own loop: a root component may refer to one on the last child, whose
            // copy enters the map only when CopyComponents has finished.
            foreach (var (source, copy) in pairs)
            {
                RemapFields(copy, map);
            }
            // Runs once every pair is remapped, so a copy's hook can follow references to other
            // copies without landing in the source hierarchy.
            foreach (var (source, copy) in pairs)
            {
                copy.CallOnCopied(source);
            }
            if (parent is not null)
            {
                root.transform.SetParent(parent, worldPositionStays);
            }
            // The explicit pose is applied after parenting, so that SetParent cannot alter it.
            if (position is { } p)
            {
                root.transform.position = p;
            }
            if (rotation is { } q)
            {
                root.transform.rotation = q;
            }
            // Only live sources get the suffix, and only once: "Block" gives "Block(Clone)", and
            // copying that gives "Block(Clone)" again. Children keep their plain names.
            if (!original.isTemplate && original.name.Length > 0 && !original.name.EndsWith("(Clone)", StringComparison.Ordinal))
            {
                root.name = original.name + "(Clone)";
            }
        }
        finally
        {
            rt.ResumeActivation();
        }
        // Reached only on success, with the hierarchy complete and parented; an exception still
        // resumes activation in the finally block but skips this refresh.
        rt.RefreshActivation(root);
        return root;
    }

    private static Entity CopyHierarchy(Entity source, EngineRuntime rt, Dictionary<object, object> map)
    {
        var e = Entity.CreateForCopy(source.name, rt);
        e.tag = source.tag;
        e.layer = source.layer;
        if (!source.activeSelf)
        {
            e.SetActive(false);
        }
        e.transform.CopyLocalFrom(source.transform);
        // Both keys are needed, because a field may hold either the entity or its transform.
        map[source] = e;
        map[source.transform] = e.transform;
        foreach (var child in source.transform.Children)
        {
            var c = CopyHierarchy(child.entity, rt, map);
            c.transform.SetParent(e.transform, false);
        }
        return e;
    }

    /// <summary>
    /// Records the pairs parent first, then children in order, which is also the order of the
    /// remapping and of the OnCopied calls.
    /// </summary>
    private static void CopyComponents(Entity source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var target = (Entity)map[source];
        foreach (var c in source.Components)
        {
            if (c.destroyed)
            {
                continue;
            }
            var copy = c.CloneRaw();
            // The bookkeeping is cleared before AttachComponent sets the new owner; clearing it
            // afterwards could wipe what attaching had stored.
            ResetEngineState(copy, c.enabled);
            map[c] = copy;
            pairs.Add((c, copy));
            target.AttachComponent(copy);
        }
        foreach (var child in source.transform.Children)
        {
            CopyComponents(child.entity, map, pairs);
        }
    }

    private static void ResetEngineState(Component copy, bool enabled)
    {
        foreach (var f in ComponentStateFields)
        {
            f.field.SetValue(copy, f.empty);
        }
        // Set last, so that the reset above cannot undo it.
        copy.enabled = enabled;
    }

    /// <summary>A field of a component type as copying treats it, worked out once per type rather than on every copy.</summary>
    private readonly record struct CopiedField(FieldInfo field, bool nonCopied, bool plain, object? empty)
    {
        /// <summary>
        /// The empty value is null for a reference type and a boxed default for a value type, ready
        /// to pass to SetValue.
        /// </summary>
        public static CopiedField Of(FieldInfo f) => new(
            f,
            f.GetCustomAttribute<NonCopiedAttribute>() is not null,
            f.FieldType.IsPrimitive || f.FieldType.IsEnum,
            f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
    }

    // The engine's own bookkeeping in Component that a copy starts without.
    private static readonly CopiedField[] ComponentStateFields =
    [
        .. typeof(Component).GetFields(BindingFlags.Instance | BindingFlags.NonPublic).Select(CopiedField.Of).Where(f => f.nonCopied),
    ];

    /// <summary>
    /// Collects the fields declared by the component's own classes, stopping before Component,
    /// whose marked state ResetEngineState handles. Walking the base types with DeclaredOnly finds
    /// private base fields, which GetFields on the derived type leaves out, and lists no field
    /// twice.
    /// </summary>
    private static CopiedField[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<CopiedField>();
        for (var k = type; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(CopiedField.Of));
        }
        return [.. list];
    });

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var (f, nonCopied, plain, empty) in FieldsOf(target.GetType()))
        {
            // A marked field goes back to its default instead of keeping the source's value.
            if (nonCopied)
            {
                f.SetValue(target, empty);
                continue;
            }
            if (plain)
            {
                continue;
            }
            var v = f.GetValue(target);
            var nv = RemapValue(v, map, 0);
            // An unchanged value comes back as the same object, boxed structs included, so only
            // replaced references are written.
            if (!ReferenceEquals(v, nv))
            {
                f.SetValue(target, nv);
            }
        }
    }

    /// <summary>
    /// Returns the value a copy should hold in place of v. Depth starts at 0 for a component field
    /// and grows by one per nested element or field; anything nested deeper than 16 levels is
    /// returned as it is, which bounds the recursion.
    /// </summary>
    private static object? RemapValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v is null || v is string || depth > 16)
        {
            return v;
        }
        // Keeps sharing intact: when two copied components held the same list, both end up with
        // the same new list.
        if (map.TryGetValue(v, out var mapped))
        {
            return mapped;
        }
        switch (v)
        {
            // Not in the map, so it lies outside the copied hierarchy and the copy keeps pointing
            // at it.
            case Entity or Transform or Component:
                return v;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array a:
            {
                var copy = (Array)a.Clone();
                // The clone already holds primitive elements by value; other elements may be
                // references that need remapping.
                if (!a.GetType().GetElementType()!.IsPrimitive)
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(RemapValue(copy.GetValue(i), map, depth + 1), i);
                    }
                }
                map[v] = copy;
                return copy;
            }
            case IList list when v.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                // Registered before it is filled, so an item that refers back to this list finds
                // the copy instead of recursing.
                map[v] = copy;
                foreach (var item in list)
                {
                    copy.Add(RemapValue(item, map, depth + 1));
                }
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                map[v] = copy;
                foreach (DictionaryEntry kv in dict)
                {
                    // Keys are remapped too, so a dictionary keyed by a child entity is keyed by
                    // that child's copy.
                    copy[RemapValue(kv.Key, map, depth + 1)!] = RemapValue(kv.Value, map, depth + 1);
                }
                return copy;
            }
        }
        var type = v.GetType();
        if (CopiedByValue.GetOrAdd(type, static t => t.IsClass && Attribute.IsDefined(t, typeof(CopyByValueAttribute), inherit: true)))
        {
            var copy = MemberwiseCloneOf(v);
            // Registered before its fields are visited, so objects that refer to each other end in
            // a map lookup.
            map[v] = copy;
            foreach (var f in AllFields(type))
            {
                var fv = f.GetValue(copy);
                var nfv = RemapValue(fv, map, depth + 1);
                if (!ReferenceEquals(fv, nfv))
                {
                    f.SetValue(copy, nfv);
                }
            }
            return copy;
        }
        return v;
    }

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsPrimitive)
                {
                    yield return f;
                }
            }
        }
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    /// <summary>
    /// Rebinds each handler whose target was copied and keeps the others, in order. With handlers
    /// on a copied component and on an outside object, only the first moves to its copy. If no
    /// target was copied, the same delegate is returned.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        var changed = false;
        foreach (var single in d.GetInvocationList())
        {
            var part = single;
            if (single.Target is { } target && map.TryGetValue(target, out var newTarget))
            {
                part = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
                changed = true;
            }
            result = Delegate.Combine(result, part);
        }
        return changed ? result : d;
    }
}
