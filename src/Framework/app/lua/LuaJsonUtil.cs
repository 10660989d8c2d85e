using System.Collections;
using Framework.App;
using Framework.Core;
using HostEngine;
using KeraLua;
using NLua;
using KLua = KeraLua.Lua;

namespace Velbrook.Utils;

/// <summary>
/// Turns the result dictionaries of the bridges, or JSON text, into new Lua tables of the app's VM, recursively.
/// Main thread only. Rules, first match wins: null leaves the key out; string, 32-bit int, 32-bit float and bool
/// become Lua values; any array and any <c>List&lt;object&gt;</c> become tables keyed 1..n; a
/// <c>Dictionary&lt;string, object&gt;</c> becomes a table with the same keys; anything else goes through the
/// binding's general conversion (64-bit integers and doubles as numbers, other objects as references).
/// </summary>
public static class LuaJsonUtil
{
    public static LuaTable ParserJsonFromDict(Dictionary<string, object>? dict) => ParserJsonFromDict(RequireEnv(), dict);

    /// <summary>Null for null or empty text; an empty table for malformed or non-object JSON.</summary>
    public static LuaTable? ParserJson(string? json) => ParserJson(RequireEnv(), json);

    /// <summary>Always a new table; a failure part-way is logged and the table filled so far is returned.</summary>
    public static LuaTable ParserJsonFromDict(LuaEnv env, Dictionary<string, object>? dict)
    {
        var l = env.State;
        l.NewTable();
        var table = l.GetTop();
        if (dict is not null)
        {
            try
            {
                Fill(env, l, table, dict);
            }
            catch (Exception ex)
            {
                Debug.LogError("LuaJsonUtil.ParserJsonFromDict: " + ex.Message);
            }
        }
        l.SetTop(table);
        return (LuaTable)env.Lua.Pop();
    }

    public static LuaTable? ParserJson(LuaEnv env, string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        object? root;
        try
        {
            root = JsonReader.Read(json);
        }
        catch (System.Text.Json.JsonException ex)
        {
            // The text comes from SDKs and the network: a bad one must not take the caller down.
            Debug.LogError("LuaJsonUtil.ParserJson: malformed JSON: " + ex.Message);
            root = null;
        }
        var l = env.State;
        l.NewTable();
        var table = l.GetTop();
        if (root is Dictionary<string, object> dict)
        {
            try
            {
                Fill(env, l, table, dict);
            }
            catch (Exception ex)
            {
                Debug.LogError("LuaJsonUtil.ParserJson: " + ex.Message);
                l.SetTop(table - 1);
                l.NewTable();
            }
        }
        l.SetTop(table);
        return (LuaTable)env.Lua.Pop();
    }

    private static LuaEnv RequireEnv() =>
        XLuaManager.Instance.m_luaEnv ?? throw new InvalidOperationException("LuaJsonUtil: the Lua VM has not been created");

    /// <summary>
    /// Fills the table at <paramref name="root"/> without recursion: each open table waits on the Lua stack
    /// (checked level by level) and its remaining items on a stack of our own. A nested table joins its parent
    /// before it is filled, so a failure inside keeps what was done.
    /// </summary>
    private static void Fill(LuaEnv env, KLua l, int root, object collection)
    {
        var open = new Stack<(int Table, IEnumerator<(object Key, object? Value)> Items)>();
        open.Push((root, Items(collection)));
        while (open.Count > 0)
        {
            var (table, items) = open.Peek();
            if (!items.MoveNext())
            {
                open.Pop();
                if (open.Count > 0) l.Pop(1);
                continue;
            }
            var (key, value) = items.Current;
            if (value is null) continue;
            if (!l.CheckStack(3))
                throw new InvalidOperationException($"nested deeper than the Lua stack allows ({open.Count} levels)");
            if (key is string name) l.PushString(name);
            else l.PushInteger((int)key);
            if (PushValue(env, l, value, out var child))
            {
                l.RawSet(table);
                continue;
            }
            l.PushCopy(-1);
            l.Insert(-3);
            l.RawSet(table);
            open.Push((l.GetTop(), Items(child!)));
        }
    }

    private static IEnumerator<(object Key, object? Value)> Items(object collection)
    {
        if (collection is Dictionary<string, object> dict)
        {
            foreach (var (key, value) in dict) yield return (key, value);
            yield break;
        }
        var list = (IList)collection;
        for (var i = 0; i < list.Count; i++) yield return (i + 1, list is Array array ? array.GetValue(i) : list[i]);
    }

    /// <summary>
    /// Pushes a plain value and returns true; for a nested table it pushes a new empty table, returns false and
    /// gives the collection to fill it from.
    /// </summary>
    private static bool PushValue(LuaEnv env, KLua l, object value, out object? child)
    {
        child = null;
        switch (value)
        {
            case string s:
                l.PushString(s);
                return true;
            case int i:
                l.PushInteger(i);
                return true;
            case float f:
                l.PushNumber(f);
                return true;
            case bool b:
                l.PushBoolean(b);
                return true;
            case Array array:
                if (array.Rank != 1) throw new ArgumentException($"a {array.Rank}-dimensional array cannot become a Lua table");
                l.CreateTable(array.Length, 0);
                child = array;
                return false;
            case List<object> list:
                l.CreateTable(list.Count, 0);
                child = list;
                return false;
            case Dictionary<string, object> dict:
                l.CreateTable(0, dict.Count);
                child = dict;
                return false;
            case long n:
                l.PushInteger(n);
                return true;
            case double d:
                l.PushNumber(d);
                return true;
            default:
                env.Push(value);
                return true;
        }
    }
}
