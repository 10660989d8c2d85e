/*
 * Clones in passes, because fields may refer to objects anywhere in the tree. CreateCopies first
 * builds every copy, inactive, and fills a map from each source object, transform and component to
 * its counterpart. CloneTree then copies transforms and fields through that map, registers the
 * components, places the root and activates it last. Clone chooses what to copy by the kind of the
 * original and uses the same map to return the matching component.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// Copies object trees. Each component's data fields are copied the way saved scene data would carry them:
/// values, strings and assets as they are; references to objects and components inside the copied tree point
/// to their copies; lists and arrays and [Serializable] plain classes are copied deeply. Run-time state is not
/// copied: static, readonly and [NonSerialized] fields, delegates, events and other objects keep what the new
/// component's constructor gave them. The copy wakes (Awake, OnEnable) only once it is complete and placed.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Field lists per type, held weakly so that this cache alone does not keep a type loaded.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> s_Fields = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy destroyed object {original.name}", nameof(original));
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays, position, out _);
            case Component c:
                // The whole tree of the component's object is copied, not the component alone.
                // Transforms are in the map too, so a Transform can be passed as the original.
                CloneTree(c.gameObject, parent, worldPositionStays, position, out var map);
                return (T)map[c];
            case Material m:
                return (T)(EngineObject)new Material(m) { name = m.name + "(Clone)" };
            default:
                throw new ArgumentException($"objects of type {original.GetType().Name} cannot be copied", nameof(original));
        }
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays, Vector3? position,
        out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys are compared by identity, so a component type that overrides Equals cannot merge
        // two entries.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var order = new List<(GameObject Source, GameObject Copy)>();
        var root = CreateCopies(source, null, map, order);
        // Only the root is renamed: "Coin" becomes "Coin(Clone)", while its children keep their
        // names.
        root.name = source.name + "(Clone)";

        foreach (var (src, copy) in order)
        {
            CopyTransform(src.transform, copy.transform);
            foreach (var c in src.Components)
            {
                // Transforms are handled by CopyTransform, and destroyed components got no map
                // entry, so looking them up would throw.
                if (c is Transform || c.IsDestroyed) continue;
                CopyFields(c, map[c], map);
                ((Component)map[c]).SetEnabledQuietly(c.enabled);
            }
        }

        // Registered while still inactive: no lifecycle call yet, only the per-frame lists.
        var graph = World.Require().Graph;
        foreach (var (_, copy) in order)
        {
            foreach (var c in copy.Components)
            {
                if (c is not Transform) graph.OnComponentAdded(c);
            }
        }

        // Placement comes before activation, so Awake and OnEnable see the final parent and
        // position. An explicit position is applied last, as a world position, and overrides what
        // the parenting gave.
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        else if (worldPositionStays) root.transform.position = source.transform.position;
        if (position is { } p) root.transform.position = p;
        // The root was built with its own active flag off, so this is a real change for an active
        // source and wakes the tree downwards. For an inactive source it does nothing and the copy
        // stays asleep.
        root.SetActive(source.activeSelf);
        return root;
    }

    /// <summary>
    /// Walks depth first, adding each parent to the order before its children; destroyed components
    /// and children are left out.
    /// </summary>
    private static GameObject CreateCopies(GameObject src, Transform? quietParent, Dictionary<EngineObject, EngineObject> map,
        List<(GameObject, GameObject)> order)
    {
        var copy = new GameObject(src.name, src.transform.GetType(), src.activeSelf, quietParent);
        map[src] = copy;
        map[src.transform] = copy.transform;
        order.Add((src, copy));
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // A non-public parameterless constructor is accepted; a type with none at all makes
            // this throw.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddClonedComponent(clone);
            map[c] = clone;
        }
        foreach (var child in src.transform.Children)
        {
            if (!child.IsDestroyed) CreateCopies(child.gameObject, copy.transform, map, order);
        }
        return copy;
    }

    private static void CopyTransform(Transform src, Transform dst)
    {
        // A rect transform's local position is derived from its parent's rectangle, which the root
        // copy does not have yet, so the anchors and offsets it follows from are copied instead.
        if (src is RectTransform rs && dst is RectTransform rd)
        {
            rd.anchorMin = rs.anchorMin;
            rd.anchorMax = rs.anchorMax;
            rd.pivot = rs.pivot;
            rd.sizeDelta = rs.sizeDelta;
            rd.anchoredPosition3D = rs.anchoredPosition3D;
        }
        else
        {
            dst.localPosition = src.localPosition;
        }
        dst.localScale = src.localScale;
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            // A refused value leaves what the constructor set, whereas a null that is accepted
            // overwrites it.
            if (TryCopyValue(value, f.FieldType, map, out var copied)) f.SetValue(dst, copied);
        }
    }

    /// <summary>
    /// Returns false when the value must not be copied, which is different from true with a null
    /// copy.
    /// </summary>
    private static bool TryCopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, out object? copied)
    {
        copied = null;
        // The declared type is tested before the null check, so a null delegate or listener list
        // in the source does not wipe the copy's fresh one.
        if (typeof(Delegate).IsAssignableFrom(declared) || typeof(ICopiedFresh).IsAssignableFrom(declared)) return false;
        if (value is null) return true;
        if (value is ICopiedFresh) return false;
        var type = value.GetType();
        switch (value)
        {
            case string or ValueType:
                copied = value;
                return true;
            case EngineObject eo:
                // Objects outside the copied tree are not in the map, so the copy shares them with
                // the original.
                copied = map.TryGetValue(eo, out var mapped) ? mapped : eo;
                return true;
            case Delegate:
                return false;
            case Array array:
            {
                var elementType = type.GetElementType()!;
                var result = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    // One refused element refuses the whole array, so the field keeps its
                    // constructor value rather than a partly filled copy. Lists below behave the
                    // same way.
                    if (!TryCopyValue(array.GetValue(i), elementType, map, out var e)) return false;
                    result.SetValue(e, i);
                }
                copied = result;
                return true;
            }
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                if (!TryCopyValue(item, elementType, map, out var e)) return false;
                result.Add(e);
            }
            copied = result;
            return true;
        }
        // The attribute must be on the exact type, and other collections, such as dictionaries,
        // are refused even when marked serializable.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(type) && type.IsClass)
        {
            // Without a parameterless constructor the object is allocated with no constructor run,
            // so fields that are not copied stay at their type's default.
            var result = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, result, map);
            copied = result;
            return true;
        }
        return false;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_Fields.GetValue(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs class by class because reflection on a derived type omits the private fields of
        // its bases. Stopping at Component and EngineObject keeps the owner, lifecycle flags and
        // instance id of the copy its own.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
