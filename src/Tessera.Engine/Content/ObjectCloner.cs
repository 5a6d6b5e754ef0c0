/*
 * Copies a template object tree in two passes that share one map from template instance to copy.
 * CopyTree builds the scene objects and components and fills the map; CopyFields then fills in the
 * component data, when a field that points at a later child can already be resolved. Copy adds the
 * collections and reference-type records it makes to the same map, so two fields sharing one list
 * share one copied list. The tree joins a parent or a scene only after all of this is done.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Content;

/// <summary>
/// Copies template objects (prefabs) with their children and components. Components are made fresh (their
/// constructors run, so run-time state starts clean) and get copies of the template's designer fields:
/// collections and records deeply, data assets shared, references into the template pointed at the copies,
/// references outside it kept.
/// </summary>
public static class ObjectCloner
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection; it copies the fields of any
    /// object without running a constructor.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Instantiate(World world, SceneObject template, Transform? parent)
        => Instantiate(world, template, parent, null);

    /// <summary>A copy placed at <paramref name="pose"/> (local to <paramref name="parent"/>) before it wakes.</summary>
    public static SceneObject Instantiate(World world, SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        // Keys compare by reference: two distinct records that are equal by value must still get a
        // copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(template, map, pairs);
        for (int i = 0; i < pairs.Count; i++) CopyFields(pairs[i].From, pairs[i].To, map);
        // Without a pose the root keeps the template's local position and rotation; the template's
        // scale stays in both cases.
        if (pose is { } p) root.Transform.SetLocalPositionAndRotation(p.Position, p.Rotation);

        // Going live last: the whole copy wakes as one batch, in lifecycle order.
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        else (world.Scenes.ActiveScene ?? world.Scenes.Persistent).Add(root);
        return root;
    }

    /// <summary>
    /// Parents are copied before their children. Destroyed components and children are skipped and
    /// get no map entry, so a field that refers to one keeps its reference.
    /// </summary>
    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        map[source] = copy;
        // Mapped apart from its object, because a field may hold the Transform itself.
        map[st] = copy.Transform;

        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private; a component type without
            // one throws here.
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            made.Enabled = c.Enabled;
            copy.AddComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).SceneObject;
            if (child.IsDestroyed) continue;
            CopyTree(child, map, pairs).Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    /// <summary>
    /// Both objects have the same type, so the members listed for one fit the other.
    /// </summary>
    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        var members = DataMembers.Of(from.GetType());
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            m.Set(to, Copy(m.Get(from), map));
        }
    }

    /// <summary>A deep copy of one designer value, with references into the copied tree remapped.</summary>
    internal static object? Copy(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or DataAsset or Delegate or Type:
                return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case AnimationCurve curve:
                return curve.Clone();
            case WiredEventBase evt:
                // Null is tested first because a dictionary lookup throws on a null key; targets
                // outside the tree stay as they are.
                return evt.CopyWith(t => t != null && map.TryGetValue(t, out var m) ? m : t);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || IsPlainValue(type)) return value;
        // Ends cycles: when a record holds a list that holds the record, the inner visit finds the
        // copy already begun. This is why each copy is mapped before its contents are filled in.
        if (map.TryGetValue(value, out var seen)) return seen;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[value] = copy;
            // For an int[] or string[] the shallow clone is already complete.
            if (!NeedsDeepCopy(type.GetElementType()!)) return copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var source = (IList)value;
                // The count only sets the capacity; the list starts empty and is filled by Add.
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                map[value] = copy;
                for (int i = 0; i < source.Count; i++) copy.Add(Copy(source[i], map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var source = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                // Keys are copied too, so an entry keyed by a template object ends up keyed by its
                // copy.
                foreach (DictionaryEntry e in source) copy[Copy(e.Key, map)!] = Copy(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                map[value] = copy;
                // HashSet has no non-generic interface with an Add method, hence the reflection
                // call.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, [Copy(item, map)]);
                return copy;
            }
        }

        // A record: same kind, every field copied the same way (its own state included, as the template holds it).
        var record = MemberwiseCloneMethod.Invoke(value, null)!;
        // A boxed struct has no lasting identity to look up later, so only reference types are
        // mapped.
        if (!type.IsValueType) map[value] = record;
        foreach (var f in DataMembers.AllFields(type))
        {
            if (!NeedsDeepCopy(f.FieldType)) continue;
            // For a struct this writes into the box held by record, and that same box is returned.
            f.SetValue(record, Copy(f.GetValue(value), map));
        }
        return record;
    }

    // Value types without references inside are copied by assignment.
    private static bool IsPlainValue(Type type)
    {
        if (!type.IsValueType) return false;
        return !RuntimeHelpersIsReferenceOrContainsReferences(type);
    }

    /// <summary>
    /// Judges by declared type whether a shallow copy is enough. False must be certain, while a
    /// needless true only costs time, since Copy returns shareable values unchanged. A string field
    /// gives false, a List of int gives true.
    /// </summary>
    private static bool NeedsDeepCopy(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return false;
        if (type.IsValueType) return RuntimeHelpersIsReferenceOrContainsReferences(type);
        return !typeof(DataAsset).IsAssignableFrom(type) || type == typeof(object);
    }

    private static readonly MethodInfo ContainsReferencesOpen = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;
    /// <summary>
    /// The answer depends on the type alone, so it is kept, and computing it twice in a race does
    /// no harm.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ContainsReferences = new();

    /// <summary>
    /// The generic method must be closed at run time for each type: a struct of three floats gives
    /// false, one holding a string gives true.
    /// </summary>
    private static bool RuntimeHelpersIsReferenceOrContainsReferences(Type type)
        => ContainsReferences.GetOrAdd(type, static t => (bool)ContainsReferencesOpen.MakeGenericMethod(t).Invoke(null, null)!);
}
