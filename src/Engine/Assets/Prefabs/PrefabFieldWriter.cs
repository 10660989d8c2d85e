/*
 * Turns the JSON field values of a prefab into .NET values by reflection and stores them on
 * components that already exist. Apply goes through the members of one component's JSON object:
 * FindMember picks the target, TryConvert builds the value, and the result is set. TryConvert
 * chooses a branch by marker and target type; arrays, lists and structured values call it again
 * for their parts, one level deeper. A failed conversion travels back as false with an error text,
 * which Apply logs before going on. The id map must already hold the objects and components of the
 * whole document, since a reference may point to one that comes later.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>
/// Sets the public settable properties and fields of a component from the JSON values of a prefab: numbers, text,
/// booleans, enums by name, structs by their constructor or members ([x, y] or {"x": 1, "y": 2}), colours, arrays and
/// lists, references to objects of the same tree ({"$ref": id}) and to assets ({"$asset": key, "name": name}).
/// A value that does not fit is reported and left out; the rest of the component is still set.
/// </summary>
internal sealed class PrefabFieldWriter
{
    /// <summary>
    /// An object with this member is taken as a reference whatever the target type, so a struct or
    /// class cannot have a member of this name filled from a prefab.
    /// </summary>
    public const string RefMarker = "$ref";
    /// <summary>
    /// A member's own value is at depth 0 and each array item, constructor argument or nested
    /// member adds one, so depth 32 still converts and depth 33 is refused. This bounds the
    /// recursion of TryConvert.
    /// </summary>
    private const int MaxDepth = 32;

    private readonly string m_Source;
    /// <summary>
    /// Held by reference and only read here; PrefabInstantiator fills it before it creates the
    /// writer.
    /// </summary>
    private readonly IReadOnlyDictionary<int, EngineObject> m_Ids;
    private readonly AssetBundle? m_Bundle;
    private readonly PrefabAssetResolver? m_Resolver;

    public PrefabFieldWriter(string source, IReadOnlyDictionary<int, EngineObject> ids, AssetBundle? bundle, PrefabAssetResolver? resolver)
    {
        m_Source = source;
        m_Ids = ids;
        m_Bundle = bundle;
        m_Resolver = resolver;
    }

    /// <summary>
    /// The fields must be a JSON object, otherwise the enumeration throws. Members are set in the
    /// order they are written, so a setter sees the effect of earlier ones, and of two entries with
    /// the same name the later wins.
    /// </summary>
    public void Apply(Component component, JsonElement fields, PrefabPath where)
    {
        var type = component.GetType();
        foreach (var field in fields.EnumerateObject())
        {
            var member = FindMember(type, field.Name);
            if (member is null)
            {
                Debug.LogWarning($"Prefab {m_Source}: {type.Name} on {where} has no public settable member \"{field.Name}\"; value ignored");
                continue;
            }
            var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            if (!TryConvert(field.Value, memberType, 0, out var value, out var error))
            {
                Debug.LogWarning($"Prefab {m_Source}: {type.Name}.{field.Name} on {where}: {error}; value ignored");
                continue;
            }
            // Only the two exception types below are handled for each member. Another one leaves
            // Apply, and PrefabInstantiator then logs it and goes on with the next component,
            // leaving the remaining fields of this one unset.
            try
            {
                if (member is PropertyInfo prop) prop.SetValue(component, value);
                else ((FieldInfo)member).SetValue(component, value);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what a setter throws, so the inner exception carries the
                // message worth reporting.
                var inner = ex.InnerException ?? ex;
                Debug.LogWarning($"Prefab {m_Source}: setting {type.Name}.{field.Name} on {where} failed: {inner.Message}");
            }
            catch (ArgumentException ex)
            {
                Debug.LogWarning($"Prefab {m_Source}: setting {type.Name}.{field.Name} on {where} failed: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Matches the exact, case-sensitive name, from the most derived type upwards. Looking only at
    /// members declared on each level makes a redeclared member hide the inherited one.
    /// </summary>
    internal static MemberInfo? FindMember(Type type, string name)
    {
        // The tree decides parents; a field cannot move an object elsewhere.
        if (typeof(Transform).IsAssignableFrom(type) && name == "parent") return null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var prop = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (prop is not null)
            {
                // A property found here ends the search even when it cannot be set, so nothing of
                // that name on a base type is tried. Indexers are refused because setting them
                // needs an argument.
                return prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0 ? prop : null;
            }
            var field = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (field is not null) return field.IsInitOnly || field.IsLiteral ? null : field;
        }
        return null;
    }

    /// <summary>
    /// The order of the checks matters: null first, then the two reference markers, then plain
    /// types, and constructors or members last. A true result may still carry a null value, so
    /// callers must test the result and not the value.
    /// </summary>
    private bool TryConvert(JsonElement v, Type t, int depth, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (depth > MaxDepth)
        {
            error = "values are nested too deeply";
            return false;
        }
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable value types: it is accepted for int? but
            // gives "null does not fit Int32" for int.
            if (!t.IsValueType || underlying is not null) return true;
            error = $"null does not fit {t.Name}";
            return false;
        }
        // From here on a nullable is treated as its inner type; a boxed int can be stored in an
        // int? member as it is.
        if (underlying is not null) t = underlying;

        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty(RefMarker, out var refId)) return TryReference(v, refId, t, out value, out error);
        if (AssetReference.TryRead(v, out var assetRef, out var refError))
        {
            if (refError is not null)
            {
                error = refError;
                return false;
            }
            return TryAsset(assetRef, t, out value, out error);
        }
        // Stops engine objects that are not written as a reference from reaching TryStructured,
        // which would otherwise try to construct a new one from the JSON.
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            error = $"{t.Name} needs {{\"$ref\": id}} or {{\"$asset\": key}}";
            return false;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                value = v.GetString();
                return true;
            }
            return Mismatch("a string", out error);
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = v.GetBoolean();
                return true;
            }
            return Mismatch("true or false", out error);
        }
        if (t.IsEnum) return TryEnum(v, t, out value, out error);
        if (IsNumber(t)) return TryNumber(v, t, out value, out error);
        if (t == typeof(char))
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s)
            {
                value = s[0];
                return true;
            }
            return Mismatch("a one-letter string", out error);
        }
        // A value that ColorText does not accept is no error yet: it falls through to
        // TryStructured, which tries the constructors and members of Color.
        if (t == typeof(Color) && ColorText.TryRead(v, out var color))
        {
            value = color;
            return true;
        }
        if (t.IsArray) return TryArray(v, t.GetElementType()!, depth, out value, out error);
        // Must come before the refusal of interfaces below, since IList<T> and its relatives are
        // interfaces that a List<T> can fill.
        if (t.IsGenericType && ListElement(t) is { } element) return TryList(v, t, element, depth, out value, out error);
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsAbstract || t.IsInterface)
        {
            error = $"a {t.Name} cannot be written in a prefab";
            return false;
        }
        return TryStructured(v, t, depth, out value, out error);
    }

    /// <summary>
    /// The marker must be the only member, and its id a whole number in the int range. A target
    /// that is not itself of type t is bridged in two cases: from an object to its component of
    /// that type, and from a component to its object.
    /// </summary>
    private bool TryReference(JsonElement v, JsonElement refId, Type t, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (v.EnumerateObject().Count() != 1 || refId.ValueKind != JsonValueKind.Number || !refId.TryGetInt32(out var id))
        {
            error = "a reference is {\"$ref\": id} with a whole-number id";
            return false;
        }
        // Components that PrefabInstantiator left out never enter the map, so references to them
        // end here as well.
        if (!m_Ids.TryGetValue(id, out var target))
        {
            error = $"no object or component of id {id} in the file";
            return false;
        }
        if (t.IsInstanceOfType(target))
        {
            value = target;
            return true;
        }
        if (target is GameObject go && typeof(Component).IsAssignableFrom(t))
        {
            value = go.GetComponent(t);
            if (value is not null) return true;
            error = $"object of id {id} has no {t.Name}";
            return false;
        }
        if (target is Component c && t == typeof(GameObject))
        {
            value = c.gameObject;
            return true;
        }
        error = $"id {id} is a {target.GetType().Name}, not a {t.Name}";
        return false;
    }

    private bool TryAsset(AssetReference reference, Type t, out object? value, out string? error)
    {
        value = null;
        error = null;
        // Game objects and components are engine objects too, but they are reached through ids in
        // the tree and not through assets.
        if (!typeof(EngineObject).IsAssignableFrom(t) || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            error = $"an asset cannot be put into a {t.Name}";
            return false;
        }
        // The resolver goes first; when it returns an asset, the default lookup is not run. Only
        // the default lookup can set the error text used in the warning below.
        var found = m_Resolver?.Invoke(reference, t) ?? reference.Resolve(m_Bundle, t, out error);
        if (found is null)
        {
            // A missing asset leaves the member empty, as a lost reference would.
            Debug.LogWarning($"Prefab {m_Source}: {error ?? $"asset {reference.Key}:{reference.Name} not found"}; left empty");
            // Counts as success with a null value: the member is set to null, and in an array only
            // this slot is empty while the other items are still converted.
            error = null;
            return true;
        }
        value = found;
        return true;
    }

    private static bool TryEnum(JsonElement v, Type t, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Each part is checked against the declared names because Enum.Parse alone would also
            // accept numeric text such as "3". Several names separated by commas are accepted only
            // for enums marked with Flags.
            var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts.All(p => Enum.GetNames(t).Contains(p, StringComparer.Ordinal))
                && (parts.Length == 1 || t.IsDefined(typeof(FlagsAttribute), false)))
            {
                value = Enum.Parse(t, text);
                return true;
            }
            error = $"\"{text}\" is not a value of {t.Name}";
            return false;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            // The number is taken as the raw value whether or not a name exists for it, so a
            // combination of flags can be written as one number.
            value = Enum.ToObject(t, n);
            return true;
        }
        return Mismatch($"a name of {t.Name}", out error);
    }

    /// <summary>
    /// TryNumber sends the types it has no branch for through Int64, so a type added here needs its
    /// own branch there unless Int64 covers its range.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte)
        || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(float) || t == typeof(double)
        || t == typeof(decimal);

    private static bool TryNumber(JsonElement v, Type t, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (v.ValueKind != JsonValueKind.Number) return Mismatch("a number", out error);
        try
        {
            if (t == typeof(float))
            {
                var f = (float)v.GetDouble();
                // The cast does not throw when a number is too large: 1e39 becomes infinity, which
                // is refused here.
                if (float.IsInfinity(f)) return OutOfRange(t, v, out error);
                value = f;
            }
            else if (t == typeof(double)) value = v.GetDouble();
            else if (t == typeof(decimal)) value = v.GetDecimal();
            else if (t == typeof(ulong))
            {
                // Needs its own branch because values above 9223372036854775807 would fail the
                // Int64 path.
                if (!v.TryGetUInt64(out var u)) return OutOfRange(t, v, out error);
                value = u;
            }
            else
            {
                if (!v.TryGetInt64(out var n)) return OutOfRange(t, v, out error);
                // ChangeType checks the range: 300 for a byte throws OverflowException and is
                // reported as "300 does not fit Byte". A fraction such as 2.5 has already failed
                // TryGetInt64, so nothing is rounded.
                value = Convert.ChangeType(n, t, CultureInfo.InvariantCulture);
            }
            return true;
        }
        catch (OverflowException)
        {
            return OutOfRange(t, v, out error);
        }
        catch (FormatException)
        {
            // GetDecimal throws this for a number beyond the range of decimal, such as 1e30.
            return OutOfRange(t, v, out error);
        }
    }

    private bool TryArray(JsonElement v, Type element, int depth, out object? value, out string? error)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return Mismatch("an array", out error);
        var array = Array.CreateInstance(element, v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // One bad item rejects the whole array. Nested failures build up a trail such as "item
            // 1: item 0: expected a number".
            if (!TryConvert(item, element, depth + 1, out var x, out error))
            {
                error = $"item {i}: {error}";
                return false;
            }
            array.SetValue(x, i++);
        }
        value = array;
        error = null;
        return true;
    }

    /// <summary>
    /// Gives the element type for List&lt;T&gt; and the listed interfaces it implements, and null
    /// for other generic types, which then go on to the later branches. The type must be generic,
    /// or GetGenericTypeDefinition throws.
    /// </summary>
    private static Type? ListElement(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private bool TryList(JsonElement v, Type t, Type element, int depth, out object? value, out string? error)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return Mismatch("an array", out error);
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (!TryConvert(item, element, depth + 1, out var x, out error))
            {
                error = $"item {i}: {error}";
                return false;
            }
            list.Add(x);
            i++;
        }
        // Holds for each type ListElement accepts now; it guards against adding one there that
        // List<T> does not implement.
        if (!t.IsInstanceOfType(list))
        {
            error = $"a list does not fit {t.Name}";
            return false;
        }
        value = list;
        error = null;
        return true;
    }

    /// <summary>Structs and plain classes: by a constructor whose parameters the values name, else member by member.</summary>
    private bool TryStructured(JsonElement v, Type t, int depth, out object? value, out string? error)
    {
        value = null;
        error = null;
        var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
        if (v.ValueKind == JsonValueKind.Array)
        {
            var n = v.GetArrayLength();
            // Tries the shortest constructor first, so [1, 2] prefers (x, y) to (x, y, z = 0). If
            // an item does not convert, the next candidate is tried, which lets overloads differ
            // by parameter type.
            foreach (var ctor in ctors.OrderBy(c => c.GetParameters().Length))
            {
                var ps = ctor.GetParameters();
                // The items fill the parameters from the left, so those beyond the last item must
                // have default values.
                if (ps.Length < n || ps.Skip(n).Any(p => !p.HasDefaultValue)) continue;
                var args = new object?[ps.Length];
                var ok = true;
                var i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    if (!TryConvert(item, ps[i].ParameterType, depth + 1, out args[i], out error)) { ok = false; break; }
                    i++;
                }
                if (!ok) continue;
                for (; i < ps.Length; i++) args[i] = ps[i].DefaultValue;
                // Once the arguments convert, the choice is final: if this constructor throws, no
                // other is tried.
                return Construct(ctor, args, out value, out error);
            }
            // Keeps the conversion error of the last constructor tried; the general text appears
            // only when none accepted this number of values.
            error ??= $"no constructor of {t.Name} takes {n} values";
            return false;
        }
        if (v.ValueKind != JsonValueKind.Object) return Mismatch($"an object or array for {t.Name}", out error);

        var names = v.EnumerateObject().Select(p => p.Name).ToArray();
        // Picks the shortest constructor that has a parameter for each name in the JSON, matching
        // case. With (x, y) and (x, y, z), the names x and z select the second. An empty object
        // matches any constructor with parameters, so the shortest one is used.
        var best = ctors
            .Where(c => c.GetParameters().Length > 0)
            .Where(c => names.All(n => c.GetParameters().Any(p => string.Equals(p.Name, n, StringComparison.Ordinal))))
            .OrderBy(c => c.GetParameters().Length)
            .FirstOrDefault();
        if (best is not null)
        {
            var ps = best.GetParameters();
            var args = new object?[ps.Length];
            for (var i = 0; i < ps.Length; i++)
            {
                if (v.TryGetProperty(ps[i].Name!, out var item))
                {
                    if (!TryConvert(item, ps[i].ParameterType, depth + 1, out args[i], out error))
                    {
                        error = $"{ps[i].Name}: {error}";
                        return false;
                    }
                }
                else
                {
                    // A parameter the JSON does not name gets its declared default, else zero for
                    // a value type or null for a reference type: {"x": 1} for (int x, int y) gives
                    // (1, 0).
                    args[i] = ps[i].HasDefaultValue ? ps[i].DefaultValue : ps[i].ParameterType.IsValueType ? Activator.CreateInstance(ps[i].ParameterType) : null;
                }
            }
            return Construct(best, args, out value, out error);
        }
        // Structs are exempt because they can be created without a declared parameterless
        // constructor, which GetConstructor would not find.
        if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) is null)
        {
            error = $"{t.Name} cannot be built from those members";
            return false;
        }
        // Held as object, so a struct stays in one box and each SetValue below changes that same
        // instance and not a copy.
        var instance = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var member = FindMember(t, p.Name);
            if (member is null)
            {
                // Stricter than Apply: here one unknown or unfit member rejects the whole value,
                // and the half-filled instance is dropped because the result is assigned only
                // after the loop.
                error = $"{t.Name} has no public settable member \"{p.Name}\"";
                return false;
            }
            var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
            if (!TryConvert(p.Value, memberType, depth + 1, out var x, out error))
            {
                error = $"{p.Name}: {error}";
                return false;
            }
            if (member is PropertyInfo prop) prop.SetValue(instance, x);
            else ((FieldInfo)member).SetValue(instance, x);
        }
        value = instance;
        return true;
    }

    /// <summary>
    /// An exception thrown by the constructor itself, such as a failed argument check, becomes an
    /// ordinary conversion error with the inner message.
    /// </summary>
    private static bool Construct(ConstructorInfo ctor, object?[] args, out object? value, out string? error)
    {
        try
        {
            value = ctor.Invoke(args);
            error = null;
            return true;
        }
        catch (TargetInvocationException ex)
        {
            value = null;
            error = (ex.InnerException ?? ex).Message;
            return false;
        }
    }

    /// <summary>
    /// The result is false in all cases so that callers can return the call directly; they must
    /// have assigned their own out value first.
    /// </summary>
    private static bool Mismatch(string wanted, out string? error)
    {
        error = $"expected {wanted}";
        return false;
    }

    private static bool OutOfRange(Type t, JsonElement v, out string? error)
    {
        // Uses the raw JSON text, so the message shows the number exactly as it is written in the
        // prefab.
        error = $"{v.GetRawText()} does not fit {t.Name}";
        return false;
    }
}
