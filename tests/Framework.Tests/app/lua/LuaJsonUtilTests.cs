/*
 * Turns JSON text and .NET dictionaries into Lua tables through LuaJsonUtil and judges the result
 * from inside Lua. xUnit builds a new instance for each case, so a LuaHostWorld and a VM from
 * XLuaManager are ready before a test body runs. The converted table goes to Check, which stores
 * it in the global t and evaluates a Lua condition over it. Trouble during a conversion is read
 * from m_World.Errors, because the converters report malformed, unconvertible or too deeply nested
 * input with a log line and still hand back a table.
 */
using Framework.App;
using HostEngine;
using NLua;
using Velbrook.Utils;

namespace Framework.Tests.App.Lua;

public sealed class LuaJsonUtilTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host world is in place when the
    /// constructor asks XLuaManager for a VM.
    /// </summary>
    private readonly LuaHostWorld m_World = new();
    private readonly LuaEnv m_Env;

    public LuaJsonUtilTests() => m_Env = XLuaManager.Instance.CreateLuaEnv();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The condition must yield a Lua boolean, since the first result is cast to bool: "t.v == 7"
    /// works, a bare "t.v" holding 7 would throw. A null table makes t nil, and next(t) or t.v then
    /// raises a Lua error instead of giving true.
    /// </summary>
    private bool Check(LuaTable? t, string condition)
    {
        m_Env.Lua["t"] = t;
        return (bool)m_Env.DoString("return " + condition)[0];
    }

    /// <summary>One value under key "v", and what the table must show for it.</summary>
    public static TheoryData<string, object?, string> DictCases => new()
    {
        { "null leaves the key out", null, "t.v == nil and next(t) == nil" },
        { "string", "héllo", "t.v == 'héllo'" },
        { "int", 7, "math.type(t.v) == 'integer' and t.v == 7" },
        { "float", 0.5f, "math.type(t.v) == 'float' and t.v == 0.5" },
        { "bool", false, "t.v == false" },
        { "long (general conversion)", 1L << 40, "math.type(t.v) == 'integer' and t.v == 1 << 40" },
        { "double (general conversion)", 2.25, "math.type(t.v) == 'float' and t.v == 2.25" },
        { "float array", new[] { 1f, 2f, 3f }, "#t.v == 3 and t.v[1] == 1.0 and t.v[3] == 3.0 and t.v[0] == nil" },
        { "string array", new[] { "a", null, "c" }, "t.v[1] == 'a' and t.v[2] == nil and t.v[3] == 'c'" },
        { "byte array is a table too", new byte[] { 9, 8 }, "type(t.v) == 'table' and t.v[1] == 9 and t.v[2] == 8" },
        { "list of objects", new List<object> { 1, "two", true }, "#t.v == 3 and t.v[2] == 'two' and t.v[3] == true" },
        { "list of strings (general conversion)", new List<string> { "x" }, "type(t.v) == 'table' and t.v[1] == 'x'" },
        {
            "dictionary in a list in a dictionary",
            new Dictionary<string, object> { ["list"] = new List<object> { new Dictionary<string, object> { ["deep"] = 3 } } },
            "t.v.list[1].deep == 3"
        },
        { "other object (reference)", new System.Text.StringBuilder("x"), "type(t.v) == 'userdata'" },
    };

    /// <summary>
    /// A null value has no key in the result, as a Lua table cannot store nil. Arrays move up by
    /// one: { 1f, 2f, 3f } must give t.v[1] == 1.0 and nothing at t.v[0]. The long 1L &lt;&lt; 40
    /// does not fit in 32 bits, so a narrowing conversion would show. The name serves only as the
    /// assertion's message.
    /// </summary>
    [Theory]
    [MemberData(nameof(DictCases))]
    public void ParserJsonFromDict_converts_each_kind_of_value(string name, object? value, string condition)
    {
        var table = LuaJsonUtil.ParserJsonFromDict(m_Env, new Dictionary<string, object> { ["v"] = value! });
        Assert.True(Check(table, condition), name);
    }

    [Fact]
    public void ParserJsonFromDict_gives_a_new_empty_table_for_null_and_what_it_has_on_a_failure()
    {
        Assert.True(Check(LuaJsonUtil.ParserJsonFromDict(m_Env, null), "next(t) == nil"));

        // The two-dimensional array stops the conversion. "before" is already stored, "nested"
        // already hangs in the outer table with its first element, and "after" is not reached.
        // This relies on the dictionary enumerating in insertion order, which it does in practice
        // when nothing has been removed.
        var table = LuaJsonUtil.ParserJsonFromDict(m_Env, new Dictionary<string, object>
        {
            ["before"] = 1,
            ["nested"] = new List<object> { 1, new int[2, 2] },
            ["after"] = 2,
        });

        Assert.True(Check(table, "t.before == 1 and t.nested[1] == 1 and t.after == nil"));
        Assert.Contains(m_World.Errors, e => e.Contains("2-dimensional array"));
    }

    /// <summary>
    /// Only an object at the root fills the table. In the first row the null under "e" leaves no
    /// key, while the empty array under "g" still becomes a table. A root array, string, number or
    /// null, and text that breaks off, all give an empty table.
    /// </summary>
    public static TheoryData<string?, string> JsonCases => new()
    {
        { "{\"a\":1,\"b\":1.5,\"c\":\"s\",\"d\":true,\"e\":null,\"f\":[1,{\"g\":[]}]}",
          "math.type(t.a) == 'integer' and math.type(t.b) == 'float' and t.c == 's' and t.d == true and t.e == nil and t.f[2].g[1] == nil and type(t.f[2].g) == 'table'" },
        { "[1, 2]", "next(t) == nil" },
        { "\"text\"", "next(t) == nil" },
        { "42", "next(t) == nil" },
        { "null", "next(t) == nil" },
        { "{\"a\": ", "next(t) == nil" },
    };

    [Theory]
    [MemberData(nameof(JsonCases))]
    public void ParserJson_reads_objects_and_leaves_other_json_empty(string? json, string condition)
    {
        Assert.True(Check(LuaJsonUtil.ParserJson(m_Env, json), condition));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ParserJson_of_no_text_is_no_table(string? json)
    {
        // Absent text gives null, unlike malformed text, which gives an empty table; callers can
        // tell the two apart.
        Assert.Null(LuaJsonUtil.ParserJson(m_Env, json));
    }

    [Fact]
    public void Malformed_json_is_logged_and_gives_an_empty_table()
    {
        var table = LuaJsonUtil.ParserJson(m_Env, "{not json");

        Assert.True(Check(table, "next(t) == nil"));
        // Assert.Single also proves that the failure is logged once and not repeated.
        Assert.StartsWith("LuaJsonUtil.ParserJson: malformed JSON: ", Assert.Single(m_World.Errors));
    }

    /// <summary>Objects and arrays in turn, <paramref name="depth"/> deep, with 7 inside the last.</summary>
    private static string NestedJson(int depth)
    {
        var text = new System.Text.StringBuilder();
        // Even levels open an object and odd ones an array: depth 3 gives {"a":[{"a": before the
        // 7.
        for (var i = 0; i < depth; i++) text.Append(i % 2 == 0 ? "{\"a\":" : "[");
        text.Append('7');
        // Closing runs from the innermost level outwards, so each bracket matches its opener by
        // the same parity test.
        for (var i = depth - 1; i >= 0; i--) text.Append(i % 2 == 0 ? '}' : ']');
        return text.ToString();
    }

    /// <summary>
    /// Links depth dictionaries by "next" below the root and puts v = 1 in the last: Chain(2) is
    /// next, next, v. The loop keeps the building itself free of recursion.
    /// </summary>
    private static Dictionary<string, object> Chain(int depth)
    {
        var root = new Dictionary<string, object>();
        var node = root;
        for (var i = 0; i < depth; i++)
        {
            var next = new Dictionary<string, object>();
            node["next"] = next;
            node = next;
        }
        node["v"] = 1;
        return root;
    }

    [Fact]
    public void Nesting_as_deep_as_the_reader_allows_reaches_the_innermost_value()
    {
        var table = LuaJsonUtil.ParserJson(m_Env, NestedJson(250));

        // Step k enters level k - 1 of the text, so odd steps read .a and even steps read [1].
        // Step 250 is even and lands on the 7.
        Assert.True(Check(table, "(function() local v = t for k = 1, 250 do v = k % 2 == 1 and v.a or v[1] end return v == 7 end)()"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_dictionary_nested_far_deeper_than_the_managed_stack_would_hold_is_filled_without_recursion()
    {
        var table = LuaJsonUtil.ParserJsonFromDict(m_Env, Chain(200_000));

        Assert.True(Check(table, "(function() local v = t for i = 1, 200000 do v = v.next end return v.v == 1 end)()"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Nesting_beyond_what_the_Lua_stack_allows_fails_with_a_log_line_and_leaves_the_stack_as_it_was()
    {
        var l = m_Env.State;
        var top = l.GetTop();
        // A caller deep in the stack: little room is left.
        Assert.True(l.CheckStack(900_000));
        while (l.CheckStack(1)) l.PushNil();
        // The loop above pushes nil until the stack refuses one more slot. Giving back 20 leaves
        // the converters enough to begin, but not enough for 5000 or 250 levels.
        l.Pop(20);
        var used = l.GetTop() - top;

        var fromDict = LuaJsonUtil.ParserJsonFromDict(m_Env, Chain(5000));
        var fromJson = LuaJsonUtil.ParserJson(m_Env, NestedJson(250));
        var stackAfter = l.GetTop();
        // The filler must go before the checks below, which need stack room to run Lua on the same
        // state.
        l.SetTop(top);

        // Equal heights mean that both converters popped what they had pushed, even though they
        // gave up midway.
        Assert.Equal(top + used, stackAfter);
        var errors = m_World.Errors.ToList();
        Assert.True(errors.Count == 2, string.Join("\n", errors));
        Assert.StartsWith("LuaJsonUtil.ParserJsonFromDict: nested deeper than the Lua stack allows", errors[0]);
        Assert.StartsWith("LuaJsonUtil.ParserJson: nested deeper than the Lua stack allows", errors[1]);
        // The two forms differ on this failure: the dictionary form keeps the levels it has
        // filled, the JSON form returns an empty table.
        Assert.True(Check(fromDict, "type(t.next.next) == 'table'"));
        Assert.True(Check(fromJson, "next(t) == nil"));
    }

    /// <summary>
    /// These overloads take no VM, yet Check reads their tables in m_Env, so they must have been
    /// created in that same VM.
    /// </summary>
    [Fact]
    public void The_one_argument_forms_use_the_VM_of_the_Lua_host()
    {
        Assert.True(Check(LuaJsonUtil.ParserJson("{\"k\":\"v\"}"), "t.k == 'v'"));
        Assert.True(Check(LuaJsonUtil.ParserJsonFromDict(new Dictionary<string, object> { ["k"] = 1 }), "t.k == 1"));
    }
}
