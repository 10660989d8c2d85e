/*
 * Carries values across the Lua boundary in both directions. ToClr converts a stack value to a
 * requested .NET type and returns a score, passing numbers to NumberToClr and tables to
 * TableToClr; Push does the reverse, writing plain values directly and wrapping other objects in
 * userdata that holds an id into m_Objects. PushObject assigns those ids and ReleaseId gives them
 * back, and both must keep m_Objects, m_Ids, m_UserdataCounts and m_FreeIds in step. Delegates and
 * interface proxies made from Lua values are cached weakly by pointer and type, and Push turns
 * them back into the Lua value they came from. A conversion that returns leaves the stack as it
 * found it, while Push adds one value.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;
using KLua = KeraLua.Lua;
using NLuaFunction = NLua.LuaFunction;

namespace Framework.App;

/// <summary>Values across the boundary: Lua to .NET by score, .NET to Lua by the export rules.</summary>
internal sealed partial class LuaBinder
{
    // ---------------------------------------------------------------- Lua -> C#

    /// <summary>
    /// Converts the Lua value at <paramref name="index"/> to <paramref name="type"/>. The score says how well it
    /// fits: 0 not at all, 1 loosely, 2 well, 3 exactly; overloads are picked by the sum.
    /// </summary>
    internal int ToClr(KLua l, int index, Type type, out object? value)
    {
        // Stays null on the paths that score 0, so a caller must look at the score: null with 2 is
        // a real nil argument, null with 0 is a mismatch.
        value = null;
        // A ref or out parameter has a by-ref type that no comparison below would match, so ref
        // int is scored as int.
        if (type.IsByRef) type = type.GetElementType()!;
        var luaType = l.Type(index);
        var underlying = Nullable.GetUnderlyingType(type);
        // Nil fits whatever can hold null: string and int? score 2 with a null value, plain int
        // scores 0.
        if (luaType is LuaType.Nil or LuaType.None) return !type.IsValueType || underlying is not null ? 2 : 0;
        // Nil is already dealt with, so int? can be treated as int from here on; a boxed int
        // serves for both.
        if (underlying is not null) type = underlying;
        // The low score lets a specific overload win: for a Lua string, a string parameter scores
        // 3 and an object parameter 1.
        if (type == typeof(object))
        {
            value = ToNatural(l, index);
            return 1;
        }
        switch (luaType)
        {
            case LuaType.Boolean:
                // Only a bool target takes a Lua boolean; Lua's truthiness is not applied to other
                // types.
                if (type != typeof(bool)) return 0;
                value = l.ToBoolean(index);
                return 3;

            case LuaType.Number:
                return NumberToClr(l, index, type, out value);

            case LuaType.String:
                if (type == typeof(string))
                {
                    value = l.ToString(index, false);
                    return 3;
                }
                if (type == typeof(byte[]))
                {
                    // Takes the raw bytes without decoding them as text, so binary data held in a
                    // Lua string survives.
                    value = l.ToBuffer(index, false);
                    return 3;
                }
                // Names match case-sensitively. TryParse also accepts digits, so "3" converts to
                // the enum value 3.
                if (type.IsEnum && Enum.TryParse(type, l.ToString(index, false), false, out var named))
                {
                    value = named;
                    return 2;
                }
                if (type == typeof(char))
                {
                    var s = l.ToString(index, false);
                    // The length counts UTF-16 units, so an empty string and a character that
                    // needs a surrogate pair are both refused.
                    if (s.Length != 1) return 0;
                    value = s[0];
                    return 2;
                }
                return 0;

            case LuaType.Function:
                if (type == typeof(NLuaFunction))
                {
                    value = ToNLua(l, index);
                    return 3;
                }
                // Delegate and MulticastDelegate themselves have no signature to build a callback
                // from, so only concrete delegate types pass.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    value = GetDelegate(l, index, type);
                    return 3;
                }
                return 0;

            case LuaType.Table:
                return TableToClr(l, index, type, out value);

            case LuaType.UserData:
                if (TryGetObject(l, index, out var obj))
                {
                    // A handle whose object is gone scores 0 here even for a reference type,
                    // unlike nil, which scores 2.
                    if (obj is null || !type.IsInstanceOfType(obj)) return 0;
                    value = obj;
                    // An exact runtime type beats a base class or interface, so among overloads
                    // the most specific parameter gets the higher sum.
                    return obj.GetType() == type ? 3 : 2;
                }
                if (type == typeof(LuaUserData))
                {
                    value = ToNLua(l, index);
                    return 2;
                }
                return 0;

            default:
                return 0;
        }
    }

    /// <summary>
    /// Scores a number by how well its Lua subtype suits the target. Integer 5 gives long 3 and
    /// double 2; float 5.0 gives double 3 and int 2; float 5.5 gives int 0. A string target accepts
    /// either at 1, so it loses to a numeric overload that fits.
    /// </summary>
    private static int NumberToClr(KLua l, int index, Type type, out object? value)
    {
        value = null;
        var isInteger = l.IsInteger(index);
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            var d = l.ToNumber(index);
            value = type == typeof(double) ? d : type == typeof(float) ? (float)d : (decimal)d;
            return isInteger ? 2 : 3;
        }
        // An enum is converted through its underlying type, which puts it under the same range
        // check as a plain integer.
        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (!IsIntegral(target))
        {
            if (type == typeof(string))
            {
                // Invariant culture keeps the decimal point a dot whatever the machine's locale
                // is.
                value = isInteger
                    ? l.ToInteger(index).ToString(CultureInfo.InvariantCulture)
                    : l.ToNumber(index).ToString("G14", CultureInfo.InvariantCulture);
                return 1;
            }
            return 0;
        }
        long whole;
        if (isInteger)
        {
            whole = l.ToInteger(index);
        }
        else
        {
            var d = l.ToNumber(index);
            // NaN fails the first test because it is unequal to itself. The upper bound is
            // exclusive since 2^63 does not fit in a long, while -2^63 does; the two bounds also
            // reject both infinities.
            if (d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) return 0;
            whole = (long)d;
        }
        try
        {
            // Both conversions throw when the number is out of range: -1 for ulong or 300 for byte
            // ends in the catch below and scores 0 instead of wrapping round.
            var converted = target == typeof(ulong) ? (object)checked((ulong)whole) : Convert.ChangeType(whole, target, CultureInfo.InvariantCulture);
            // Enum.ToObject does not ask whether the number is a declared member, so an undeclared
            // one is accepted and combined flags work.
            value = type.IsEnum ? Enum.ToObject(type, converted) : converted;
        }
        catch (OverflowException)
        {
            return 0;
        }
        return isInteger ? 3 : 2;
    }

    /// <summary>
    /// Decides which targets take the whole-number path in NumberToClr. Char is absent, so a number
    /// does not convert to a char.
    /// </summary>
    private static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ulong);

    /// <summary>
    /// Tries targets from specific to general. The collection interfaces must come before the final
    /// interface test, which would otherwise wrap the table in a proxy rather than copy it into a
    /// list. Copies are snapshots: later changes to the Lua table do not reach them.
    /// </summary>
    private int TableToClr(KLua l, int index, Type type, out object? value)
    {
        value = null;
        // The reads below push onto the stack, which would make a relative index such as -1 point
        // at another value.
        index = l.AbsIndex(index);
        if (type == typeof(LuaTable))
        {
            value = ToNLua(l, index);
            return 3;
        }
        // Only one-dimensional arrays are built. One element that does not convert makes the whole
        // table score 0.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ReadSequence(l, index, element);
            if (items is null) return 0;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
            return 2;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            // The listed interfaces are all satisfied by a List<T>, so one concrete type serves
            // them.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
                || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            {
                var items = ReadSequence(l, index, args[0]);
                if (items is null) return 0;
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
                foreach (var item in items) list.Add(item);
                value = list;
                return 2;
            }
            // Only string-keyed dictionaries are copied. IDictionary<int, T> falls through to the
            // interface proxy below, and Dictionary<int, T> scores 0.
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                // Nil asks Next for the first entry. Each round leaves key and value on the stack;
                // the value is popped and the key stays as the starting point for the next round.
                l.PushNil();
                while (l.Next(index))
                {
                    // The key type is checked before the key is read, because reading a number key
                    // as a string would change it in place and break the walk. Leaving early must
                    // drop both key and value, hence the pop of two.
                    if (l.Type(-2) != LuaType.String || ToClr(l, -1, args[1], out var item) == 0)
                    {
                        l.Pop(2);
                        return 0;
                    }
                    dict[l.ToString(-2, false)] = item;
                    l.Pop(1);
                }
                value = dict;
                return 2;
            }
        }
        // Any other interface gets a proxy over the live table. Its members are not checked
        // against the interface here, so a match says nothing about what the table contains.
        if (type.IsInterface)
        {
            value = GetProxy(l, index, type);
            return 2;
        }
        return 0;
    }

    /// <summary>
    /// The table's entries in its iteration order, typed: an entry whose key is not of the key type (an integer
    /// for the integral types, a string for string) is skipped, and so is one whose value does not convert to the
    /// value type by the rules of <see cref="ToClr"/> (logged: a script put something else there).
    /// </summary>
    internal List<KeyValuePair<TKey, TValue>> Entries<TKey, TValue>(LuaTable table, string what)
    {
        var l = m_Main;
        // The stack height is restored in the finally block, so an exception in the middle of the
        // walk leaves no table, key or value behind.
        var top = l.GetTop();
        var entries = new List<KeyValuePair<TKey, TValue>>();
        try
        {
            m_Lua.Push(table);
            var index = l.GetTop();
            l.PushNil();
            while (l.Next(index))
            {
                if (KeyOf<TKey>(l, -2, out var key))
                {
                    // A non-zero score can come with a null item, for example a collected handle
                    // read as object. The type pattern rejects that too, so a null value is logged
                    // and not added.
                    if (ToClr(l, -1, typeof(TValue), out var item) != 0 && item is TValue value) entries.Add(new(key, value));
                    else HostEngine.Debug.LogError($"{what}: an entry whose value is not a {typeof(TValue).Name} was skipped");
                }
                l.Pop(1);
            }
        }
        finally
        {
            l.SetTop(top);
        }
        return entries;
    }

    // Read without converting in place: lua_tostring on a number key would break the walk.
    private static bool KeyOf<TKey>(KLua l, int index, out TKey key)
    {
        key = default!;
        object? read = null;
        if (typeof(TKey) == typeof(string))
        {
            if (l.Type(index) == LuaType.String) read = l.ToString(index, false);
        }
        else if (l.Type(index) == LuaType.Number && l.IsInteger(index))
        {
            var whole = l.ToInteger(index);
            // An integer outside the int range is skipped, not truncated: 3000000000 is a key for
            // long but not for int.
            if (typeof(TKey) == typeof(long)) read = whole;
            else if (typeof(TKey) == typeof(int) && whole is >= int.MinValue and <= int.MaxValue) read = (int)whole;
        }
        // Nothing read, whether from a wrong Lua type or from a key type not handled above, leaves
        // null, which fails this test.
        if (read is not TKey typed) return false;
        key = typed;
        return true;
    }

    /// <summary><see cref="Entries{TKey, TValue}"/> on the table of the app's running VM.</summary>
    internal static List<KeyValuePair<TKey, TValue>> TableEntries<TKey, TValue>(LuaTable table, string what)
    {
        // A static entrance for callers that hold a table but no binder: it uses the running
        // environment's binder and throws when there is none.
        var env = XLuaManager.Instance.m_luaEnv ?? throw new InvalidOperationException("no Lua VM is running");
        return env.Binder.Entries<TKey, TValue>(table, what);
    }

    /// <summary>
    /// Reads slots 1 to n raw, so metamethods play no part, and returns null as soon as one element
    /// does not convert: {1, 2, "x"} read as int gives null. Keys outside that range are not looked
    /// at, so an empty table gives an empty list.
    /// </summary>
    private List<object?>? ReadSequence(KLua l, int index, Type element)
    {
        var n = l.RawLen(index);
        var items = new List<object?>(n);
        for (var i = 1; i <= n; i++)
        {
            l.RawGetInteger(index, i);
            var ok = ToClr(l, -1, element, out var item) != 0;
            l.Pop(1);
            if (!ok) return null;
            items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// Overwrites an existing table in place, so Lua code holding that table sees the new contents.
    /// Only the sequence slots are touched; other keys stay.
    /// </summary>
    private void FillTable(KLua l, int index, IList list)
    {
        index = l.AbsIndex(index);
        // The old length is taken before any write, as the writes can change it.
        var old = l.RawLen(index);
        for (var i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            l.RawSetInteger(index, i + 1);
        }
        // Clears what a longer earlier sequence left over: with 5 old entries and 3 new ones,
        // slots 4 and 5 are set to nil.
        for (var i = list.Count + 1; i <= old; i++)
        {
            l.PushNil();
            l.RawSetInteger(index, i);
        }
    }

    /// <summary>The value as its natural .NET form: long/double/string/bool, LuaTable, LuaFunction, the object of a handle.</summary>
    private object? ToNatural(KLua l, int index)
    {
        switch (l.Type(index))
        {
            case LuaType.Boolean: return l.ToBoolean(index);
            case LuaType.Number: return l.IsInteger(index) ? l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String: return l.ToString(index, false);
            // A handle gives its object, or null once that was collected; userdata the binder does
            // not recognise becomes an NLua wrapper.
            case LuaType.UserData: return TryGetObject(l, index, out var obj) ? obj : ToNLua(l, index);
            case LuaType.Nil:
            case LuaType.None:
                return null;
            default: return ToNLua(l, index);
        }
    }

    /// <summary>The NLua object (LuaTable, LuaFunction, ...) for the value at index.</summary>
    private object? ToNLua(KLua l, int index)
    {
        // NLua pops from the main state, so a value living on a coroutine's stack is first moved
        // there. The copy keeps the caller's slot intact.
        l.PushCopy(index);
        if (l.Handle != m_Main.Handle) l.XMove(m_Main, 1);
        return m_Lua.Pop();
    }

    /// <summary>
    /// Gives the same delegate for the same function and type for as long as the earlier one is
    /// alive.
    /// </summary>
    private Delegate GetDelegate(KLua l, int index, Type type)
    {
        var key = (l.ToPointer(index), type);
        if (m_Delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        l.PushCopy(index);
        // Ref pops the copy and stores it in the registry, which keeps the function reachable in
        // Lua while .NET may still call it.
        var callback = new LuaCallback(this, l.Ref(LuaRegistry.Index));
        var created = callback.CreateDelegate(type);
        m_Delegates[key] = new WeakReference<Delegate>(created);
        // Remembers the callback behind the delegate; Push looks it up to hand Lua its own
        // function again instead of a handle.
        m_DelegateOwners.AddOrUpdate(created, callback);
        return created;
    }

    /// <summary>
    /// Works like GetDelegate, for tables: one live proxy per table and interface, bound to a
    /// registry reference that keeps the table reachable.
    /// </summary>
    private object GetProxy(KLua l, int index, Type type)
    {
        var key = (l.ToPointer(index), type);
        if (m_Proxies.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var proxy = (LuaTableProxy)DispatchProxy.Create(type, typeof(LuaTableProxy));
        l.PushCopy(index);
        proxy.Bind(this, l.Ref(LuaRegistry.Index));
        m_Proxies[key] = new WeakReference<LuaTableProxy>(proxy);
        return proxy;
    }

    /// <summary>
    /// Has three outcomes: false for a value that is not a known object handle, true with an
    /// object, and true with null for a handle that no longer reaches one. Callers must tell the
    /// last two apart.
    /// </summary>
    internal bool TryGetObject(KLua l, int index, out object? obj)
    {
        obj = null;
        if (l.Type(index) != LuaType.UserData || !l.GetMetaTable(index)) return false;
        var meta = l.ToPointer(-1);
        l.Pop(1);
        // The zero test stops an unset m_AdoptedMeta from counting as a match.
        if (meta == m_AdoptedMeta && meta != IntPtr.Zero)
        {
            // An object NLua pushed: NLua knows which one.
            obj = ToNLua(l, index);
            // A LuaBase here means NLua only wrapped the userdata, so there is no .NET object
            // behind it.
            if (obj is LuaBase) obj = null;
            return true;
        }
        // The payload may be read only after the metatable is recognised; other userdata has its
        // own layout, and its first bytes would be taken for an id.
        if (!m_Metatables.ContainsKey(meta)) return false;
        obj = ObjectAt(Marshal.ReadInt32(l.ToUserData(index)));
        return true;
    }

    /// <summary>True for a handle of this binder whose object was collected (its id cleared).</summary>
    private bool IsCollectedHandle(KLua l, int index) => TryGetObject(l, index, out var obj) && obj is null;

    private static LuaBindingException Collected(LuaTypeInfo info) =>
        new($"{info.Name}: this object has been collected; a handle kept past its collection reaches nothing");

    /// <summary>
    /// Id 0 marks a cleared handle, so it resolves to null like an id beyond the list.
    /// </summary>
    private object? ObjectAt(int id) => id > 0 && id < m_Objects.Count ? m_Objects[id] : null;

    private void ReleaseId(int id)
    {
        // Ignores cleared and unknown ids, and a slot already at zero, so a free id is not pushed
        // onto m_FreeIds twice.
        if (id <= 0 || id >= m_Objects.Count || m_UserdataCounts[id] == 0) return;
        // One id can have two userdata, when PushObject made a new one while the old still awaited
        // its finaliser. The first release takes the count from 2 to 1 and the object stays; the
        // second frees the slot.
        if (--m_UserdataCounts[id] > 0) return;
        var obj = m_Objects[id];
        if (obj is not null) m_Ids.Remove(obj);
        m_Objects[id] = null;
        m_FreeIds.Push(id);
    }

    // ---------------------------------------------------------------- C# -> Lua

    /// <summary>Pushes a .NET value by the rules of <see cref="LuaExportAttribute"/>.</summary>
    internal void Push(KLua l, object? value)
    {
        switch (value)
        {
            case null:
                l.PushNil();
                return;
            case string s:
                l.PushString(s);
                return;
            case bool b:
                l.PushBoolean(b);
                return;
            case int i:
                l.PushInteger(i);
                return;
            case long i:
                l.PushInteger(i);
                return;
            case double d:
                l.PushNumber(d);
                return;
            case float f:
                l.PushNumber(f);
                return;
            case uint i:
                l.PushInteger(i);
                return;
            case short i:
                l.PushInteger(i);
                return;
            case ushort i:
                l.PushInteger(i);
                return;
            case byte i:
                l.PushInteger(i);
                return;
            case sbyte i:
                l.PushInteger(i);
                return;
            case ulong u:
                // Values above long.MaxValue do not fit a Lua integer and go over as floats, which
                // loses their low digits.
                if (u <= long.MaxValue) l.PushInteger((long)u);
                else l.PushNumber(u);
                return;
            case decimal m:
                l.PushNumber((double)m);
                return;
            case char c:
                l.PushString(c.ToString());
                return;
            case Enum e:
                l.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            // Must be caught before the IList case further down, which would turn the bytes into a
            // table of numbers.
            case byte[] bytes:
                l.PushBuffer(bytes);
                return;
            case LuaBase nlua:
                // NLua pushes onto the main state, so the value has to be moved when the caller
                // runs on a coroutine.
                m_Lua.Push(nlua);
                if (l.Handle != m_Main.Handle) m_Main.XMove(l, 1);
                return;
            case LuaTableProxy proxy:
                l.RawGetInteger(LuaRegistry.Index, proxy.Reference);
                return;
            // Only delegates made by GetDelegate match; others go on and are treated as ordinary
            // objects.
            case Delegate d when m_DelegateOwners.TryGetValue(d, out var callback):
                l.RawGetInteger(LuaRegistry.Index, callback.Reference);
                return;
        }

        // Type information is looked up first, so a collection whose type has it goes over as a
        // handle. Only collections without it are copied into tables, and anything else without it
        // gets an opaque handle.
        var info = InfoFor(value.GetType());
        if (info is null)
        {
            switch (value)
            {
                case IDictionary dict:
                    PushDictionary(l, dict);
                    return;
                case IList list:
                    PushList(l, list);
                    return;
            }
        }
        PushObject(l, value, info);
    }

    /// <summary>
    /// Copies into a new table, shifting from base 0 to base 1. A null element is stored as nil and
    /// leaves a hole, which can shorten the length Lua reports.
    /// </summary>
    private void PushList(KLua l, IList list)
    {
        l.CreateTable(list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            l.RawSetInteger(-2, i + 1);
        }
    }

    private void PushDictionary(KLua l, IDictionary dict)
    {
        l.CreateTable(0, dict.Count);
        foreach (DictionaryEntry entry in dict)
        {
            Push(l, entry.Key);
            Push(l, entry.Value);
            // Storing under a nil key would raise a Lua error, so such a pair is dropped. A nil
            // value needs no check: the key is simply absent.
            if (l.IsNil(-2))
            {
                l.Pop(2);
                continue;
            }
            l.RawSet(-3);
        }
    }

    /// <summary>
    /// Hands out one userdata per object while the cache holds it, so the same object pushed twice
    /// compares equal in Lua. Exactly one value is left on the stack.
    /// </summary>
    private void PushObject(KLua l, object value, LuaTypeInfo? info)
    {
        l.RawGetInteger(LuaRegistry.Index, m_HandleCacheRef);
        var cache = l.GetTop();
        if (m_Ids.TryGetValue(value, out var id))
        {
            if (l.RawGetInteger(cache, id) == LuaType.UserData)
            {
                l.Remove(cache);
                return;
            }
            // The object has an id but the cache no longer has its userdata: drop the nil and
            // build another userdata under the same id.
            l.Pop(1);
        }
        else
        {
            // A reused slot already has a count of 0, since ReleaseId frees it only then; a new
            // slot must grow both lists together to keep their indexes aligned.
            if (m_FreeIds.Count > 0)
            {
                id = m_FreeIds.Pop();
                m_Objects[id] = value;
            }
            else
            {
                id = m_Objects.Count;
                m_Objects.Add(value);
                m_UserdataCounts.Add(0);
            }
            m_Ids[value] = id;
        }
        // Two pointer-sized slots: the id at offset 0 and the binder's GCHandle at offset
        // IntPtr.Size, 8 on a 64-bit process. ObjectGc and ObjectToString read this layout, so
        // they must change together.
        var ptr = l.NewUserData(IntPtr.Size * 2);
        Marshal.WriteInt32(ptr, id);
        Marshal.WriteIntPtr(ptr, IntPtr.Size, GCHandle.ToIntPtr(m_Self));
        // Payload and count are complete before the metatable is attached, so a metamethod does
        // not meet a half-filled userdata.
        m_UserdataCounts[id]++;
        PushInstanceMetatable(l, info);
        l.SetMetaTable(-2);
        l.PushCopy(-1);
        l.RawSetInteger(cache, id);
        l.Remove(cache);
    }

    /// <summary>
    /// Walks up the base classes to the nearest registered type, so a subclass without its own
    /// entry is seen as its base. Interfaces are not searched. A miss is cached as null too, so a
    /// type registered after its first lookup would not be noticed.
    /// </summary>
    private LuaTypeInfo? InfoFor(Type runtimeType)
    {
        if (m_ByRuntimeType.TryGetValue(runtimeType, out var cached)) return cached;
        LuaTypeInfo? found = null;
        for (var t = runtimeType; t is not null && found is null; t = t.BaseType)
        {
            m_ByType.TryGetValue(t, out found);
        }
        m_ByRuntimeType[runtimeType] = found;
        return found;
    }
}
