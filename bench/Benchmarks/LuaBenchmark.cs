using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.App;
using Framework.Core;
using KeraLua;
using NLua;
using Velbrook.Utils;

namespace Benchmarks;

/// <summary>
/// The Lua table conversion on a 100 KB result against building the same tables through NLua's own API, and a
/// call from C# into a Lua function through the binding's delegate against the raw KeraLua call sequence.
/// </summary>
[MemoryDiagnoser]
public class LuaBenchmark
{
    private LuaEnv m_Env = null!;
    private string m_Json = null!;
    private Dictionary<string, object> m_Dict = null!;
    private Func<long, long> m_Delegate = null!;
    private NLua.LuaFunction m_NLuaFunction = null!;
    private int m_RawRef;

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Json = MakeResult(100 * 1024);
        m_Dict = (Dictionary<string, object>)JsonReader.Read(m_Json)!;
        m_Env.DoString("function AddOne(x) return x + 1 end");
        m_Delegate = m_Env.GetGlobal<Func<long, long>>("AddOne")!;
        m_NLuaFunction = m_Env.Lua.GetFunction("AddOne");
        // The raw call holds its function in the registry, as the delegate does, rather than looking it up by name.
        m_Env.State.GetGlobal("AddOne");
        m_RawRef = m_Env.State.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [Benchmark(Baseline = true)]
    public int NLuaTableApi_FromDict()
    {
        using var table = FillWithNLua(m_Dict);
        return table.Keys.Count;
    }

    [Benchmark]
    public int ParserJsonFromDict()
    {
        using var table = LuaJsonUtil.ParserJsonFromDict(m_Env, m_Dict);
        return m_Dict.Count;
    }

    [Benchmark]
    public int ParserJson()
    {
        using var table = LuaJsonUtil.ParserJson(m_Env, m_Json)!;
        return m_Json.Length;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public long CallLua_BindingDelegate()
    {
        long x = 0;
        for (var i = 0; i < 1000; i++) x = m_Delegate(x);
        return x;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public long CallLua_NLuaFunctionCall()
    {
        long x = 0;
        for (var i = 0; i < 1000; i++) x = (long)m_NLuaFunction.Call(x)[0];
        return x;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public long CallLua_RawKeraLua()
    {
        var l = m_Env.State;
        long x = 0;
        for (var i = 0; i < 1000; i++)
        {
            l.RawGetInteger(LuaRegistry.Index, m_RawRef);
            l.PushInteger(x);
            if (l.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1, false));
            x = l.ToInteger(-1);
            l.Pop(1);
        }
        return x;
    }

    /// <summary>The same tables built with NLua's table API: one new table per level, entries set by key.</summary>
    private LuaTable FillWithNLua(Dictionary<string, object> dict)
    {
        var table = m_Env.NewTable();
        foreach (var (key, value) in dict) Set(table, key, value);
        return table;
    }

    private void Set(LuaTable table, object key, object? value)
    {
        switch (value)
        {
            case null:
                return;
            case Dictionary<string, object> d:
                using (var child = FillWithNLua(d)) table[key] = child;
                return;
            case List<object> list:
                using (var child = m_Env.NewTable())
                {
                    for (var i = 0; i < list.Count; i++) Set(child, (long)(i + 1), list[i]);
                    table[key] = child;
                }
                return;
            default:
                table[key] = value;
                return;
        }
    }

    /// <summary>A model-runner-like result: records of numbers, texts and nested lists, about the given size in bytes.</summary>
    private static string MakeResult(int bytes)
    {
        var sb = new StringBuilder("{\"code\":0,\"msg\":\"ok\",\"data\":[");
        var rng = new Random(7);
        for (var i = 0; sb.Length < bytes; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i)
                .Append(",\"score\":").Append((rng.NextDouble() * 100).ToString("F4", System.Globalization.CultureInfo.InvariantCulture))
                .Append(",\"name\":\"card_").Append(i).Append("\",\"tags\":[\"a\",\"b\",").Append(rng.Next(100))
                .Append("],\"ok\":").Append(i % 2 == 0 ? "true" : "false")
                .Append(",\"pos\":{\"x\":").Append(rng.Next(1000)).Append(",\"y\":").Append(rng.Next(1000)).Append("}}");
        }
        return sb.Append("]}").ToString();
    }
}
