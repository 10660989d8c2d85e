/*
 * Carries calls across the Lua stack in both directions. For scripts, Call picks an overload by
 * converting the arguments with ToClr, invokes it by reflection and pushes the results, while
 * GetValue and SetValue reach fields and properties. For .NET callers, the methods taking a
 * registry reference fetch the function or table, exchange values and restore the stack top; those
 * that run script code go through ProtectedCall. ProtectedCall and Expired share the call depth,
 * deadline and timeout flag: the first arms and reports, the second checks from inside the running
 * script.
 */
using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using HostEngine;
using KeraLua;
using NLua.Exceptions;
using KLua = KeraLua.Lua;
using Debug = HostEngine.Debug;

namespace Framework.App;

/// <summary>Calls from scripts into .NET members, and calls from .NET into script functions and tables.</summary>
internal sealed partial class LuaBinder
{
    // ---------------------------------------------------------------- calls from Lua

    private int Call(KLua l, LuaMethodGroup group)
    {
        var top = l.GetTop();
        // Stack index of the first real argument; it becomes 2 when slot 1 holds self or the class
        // table.
        var first = 1;
        object? target = null;
        if (group.IsStatic)
        {
            // Tolerate T:Method(...) and T(...) (the constructor call passes the class table first).
            if (top >= 1 && l.Type(1) == LuaType.Table && IsClassTable(l, 1, group.Owner)) first = 2;
        }
        else
        {
            // Tested before the general self check, so that a handle whose object is gone gets its
            // own error instead of the advice to call with ':'.
            if (top >= 1 && IsCollectedHandle(l, 1)) throw Collected(group.Owner);
            if (top < 1 || !TryGetObject(l, 1, out target) || !group.Owner.Type.IsInstanceOfType(target))
                throw new LuaBindingException($"{group.FullName} needs an object of {group.Owner.Name} as self: call it with ':'");
            first = 2;
        }
        // For obj:M(a, b) the stack holds 3 values and first is 2, so count is 2.
        var count = top - first + 1;

        LuaOverload? best = null;
        object?[]? bestArgs = null;
        // Starts below zero so that an overload without arguments, which scores 0, can still win.
        var bestScore = -1;
        foreach (var overload in group.Overloads)
        {
            if (count > overload.Inputs.Length || count < overload.Required) continue;
            // Sized for all parameters, not just the inputs; slots the script does not supply,
            // such as out parameters, stay null until the invocation fills them.
            var args = new object?[overload.Params.Length];
            var score = 0;
            var ok = true;
            for (var i = 0; i < overload.Inputs.Length; i++)
            {
                var pi = overload.Inputs[i];
                var p = overload.Params[pi];
                if (i >= count)
                {
                    // An omitted argument adds nothing to the score.
                    args[pi] = p.HasDefaultValue ? p.DefaultValue : null;
                    continue;
                }
                var s = ToClr(l, first + i, p.ParameterType, out args[pi]);
                // A score of 0 from ToClr means the value does not fit, which rules out the whole
                // overload.
                if (s == 0)
                {
                    ok = false;
                    break;
                }
                score += s;
            }
            // The comparison is strict, so on equal scores the overload listed first stays chosen.
            if (ok && score > bestScore)
            {
                best = overload;
                bestArgs = args;
                bestScore = score;
            }
        }
        if (best is null)
        {
            // A struct need not declare a constructor, so with no overloads and no arguments it is
            // created with its default value.
            if (group.Overloads.Length == 0 && group.Owner.Type.IsValueType && count == 0)
            {
                Push(l, Activator.CreateInstance(group.Owner.Type));
                return 1;
            }
            throw new LuaBindingException($"{group.FullName}: no overload takes ({DescribeArgs(l, first, top)})");
        }

        // Reflection writes ref and out values back into bestArgs, which the loops below read. An
        // exception thrown by the member itself arrives wrapped in a TargetInvocationException.
        var result = best.Method is ConstructorInfo ctor ? ctor.Invoke(bestArgs) : best.Method.Invoke(target, bestArgs);

        // Tables given for lists and arrays get the contents back.
        for (var i = 0; i < best.Inputs.Length && i < count; i++)
        {
            var value = bestArgs![best.Inputs[i]];
            if (value is IList list and not byte[] && l.Type(first + i) == LuaType.Table) FillTable(l, first + i, list);
        }

        var pushed = 0;
        // The return value goes first and the outputs follow in order, so a bool method with one
        // out parameter gives the script two results. The returned count tells Lua how many stack
        // values to take.
        if (best.ReturnsValue)
        {
            Push(l, result);
            pushed++;
        }
        foreach (var oi in best.Outputs)
        {
            Push(l, bestArgs![oi]);
            pushed++;
        }
        return pushed;
    }

    private static string DescribeArgs(KLua l, int first, int top)
    {
        var names = new List<string>();
        for (var i = first; i <= top; i++) names.Add(l.TypeName(l.Type(i)));
        return string.Join(", ", names);
    }

    /// <summary>
    /// Compares by identity without metamethods and pops what it pushed, so the caller's stack
    /// indexes stay valid. A type with no stored class reference gives false.
    /// </summary>
    private bool IsClassTable(KLua l, int index, LuaTypeInfo info)
    {
        if (!m_ClassRefs.TryGetValue(Id(info), out var reference)) return false;
        l.RawGetInteger(LuaRegistry.Index, reference);
        var same = l.RawEqual(index, -1);
        l.Pop(1);
        return same;
    }

    /// <summary>
    /// Constants are read from metadata and need no target. GetGetMethod finds public getters, so a
    /// property with a private getter counts as unreadable.
    /// </summary>
    private static object? GetValue(MemberInfo member, object? target) => member switch
    {
        FieldInfo f => f.IsLiteral ? f.GetRawConstantValue() : f.GetValue(target),
        PropertyInfo p => p.GetGetMethod() is { } get
            ? get.Invoke(target, null)
            : throw new LuaBindingException($"{p.Name} cannot be read"),
        _ => null,
    };

    /// <summary>
    /// Expects the new value at stack index 3. Writability is settled before the conversion, so
    /// constants, readonly fields and properties without a public setter are refused whatever the
    /// value is.
    /// </summary>
    private void SetValue(KLua l, LuaTypeInfo info, MemberInfo member, object? target, string key)
    {
        Type type;
        switch (member)
        {
            case FieldInfo f when !f.IsLiteral && !f.IsInitOnly:
                type = f.FieldType;
                break;
            case PropertyInfo p when p.GetSetMethod() is not null:
                type = p.PropertyType;
                break;
            default:
                throw new LuaBindingException($"{info.Name}.{key} is read-only");
        }
        if (ToClr(l, 3, type, out var value) == 0)
            throw new LuaBindingException($"{info.Name}.{key} takes {type.Name}, not {l.TypeName(l.Type(3))}");
        if (member is FieldInfo field) field.SetValue(target, value);
        else ((PropertyInfo)member).GetSetMethod()!.Invoke(target, [value]);
    }

    // ---------------------------------------------------------------- calls into Lua

    /// <summary>
    /// A protected call the framework makes into a script, under the limits: growth past the memory budget is
    /// refused inside it, and the outermost one arms the deadline that the sandbox's count hook checks.
    /// </summary>
    internal LuaStatus ProtectedCall(KLua l, int args, int results)
    {
        var budget = Budget;
        // Remembered so that a nested call puts back the outer call's setting instead of switching
        // refusal off while the outer script still runs.
        var mayRefuse = budget is not null && budget.MayRefuse;
        // Nested calls keep the outermost deadline, so a script cannot gain time by going through
        // .NET and back.
        if (m_ScriptDepth++ == 0)
        {
            m_Deadline = Stopwatch.GetTimestamp() + (long)(LuaLimits.CallTimeLimitSeconds * Stopwatch.Frequency);
            m_TimedOut = false;
        }
        if (budget is not null) budget.MayRefuse = true;
        // Preset to a failure other than ErrMem, so that an exception out of PCall is not reported
        // as a memory stop.
        var status = LuaStatus.ErrRun;
        try
        {
            status = l.PCall(args, results, 0);
            return status;
        }
        finally
        {
            if (budget is not null) budget.MayRefuse = mayRefuse;
            if (status == LuaStatus.ErrMem && budget is not null)
                Debug.LogError($"LuaEnv: a script went past the memory limit of {budget.Limit / (1024 * 1024)} MB and was stopped");
            if (--m_ScriptDepth == 0)
            {
                // Zero means that no deadline is armed; Expired tests for it.
                m_Deadline = 0;
                if (m_TimedOut) Debug.LogError($"LuaEnv: a script ran past the time limit of {LuaLimits.CallTimeLimitSeconds:0.###} s and was stopped");
                m_TimedOut = false;
            }
        }
    }

    /// <summary>Pushes the raw deadline check the sandbox's count hook calls; true once the armed deadline has passed.</summary>
    public void PushDeadlineCheck(KLua l)
    {
        // The closure carries the binder's GCHandle as its upvalue, so the handle must stay
        // allocated as long as Lua can call the closure.
        l.PushLightUserData(GCHandle.ToIntPtr(m_Self));
        l.PushCClosure(s_Expired, 1);
    }

    private static int Expired(IntPtr state)
    {
        var l = KLua.FromIntPtr(state);
        var expired = false;
        try
        {
            var b = From(l);
            expired = b is not null && b.m_Deadline != 0 && Stopwatch.GetTimestamp() > b.m_Deadline;
            // Leaves a mark for ProtectedCall, which logs the timeout when the outermost call
            // ends.
            if (expired) b!.m_TimedOut = true;
        }
        catch (Exception)
        {
            // A hook must never fail by itself.
        }
        l.PushBoolean(expired);
        return 1;
    }

    /// <summary>Calls the function held by <paramref name="reference"/>; a Lua error throws <see cref="LuaScriptException"/>.</summary>
    internal object? CallFunction(int reference, object?[] args, Type? returnType, int results)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            foreach (var arg in args) Push(l, arg);
            // The error value is still on the stack here; ScriptError reads it before the finally
            // block cuts the stack back.
            if (ProtectedCall(l, args.Length, results) != LuaStatus.OK) throw ScriptError(l);
            if (returnType is null || results == 0) return null;
            // The conversion score is not checked, so a result of another type raises no error
            // here, unlike in ReadValue.
            ToClr(l, -1, returnType, out var value);
            return value;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    internal object? CallTableMethod(int reference, string interfaceName, string method, object?[] args, Type? returnType)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            var table = l.GetTop();
            l.PushString(method);
            // A raw lookup ignores metatables, so the function must be stored in the table itself
            // and not inherited through __index.
            l.RawGet(table);
            if (!l.IsFunction(-1)) throw new LuaBindingException($"the script table for {interfaceName} has no function {method}");
            // The table is passed again as self, which is why the call counts one argument more
            // than args holds.
            l.PushCopy(table);
            foreach (var arg in args) Push(l, arg);
            if (ProtectedCall(l, args.Length + 1, returnType is null ? 0 : 1) != LuaStatus.OK) throw ScriptError(l);
            if (returnType is null) return null;
            ToClr(l, -1, returnType, out var value);
            return value;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    /// <summary>
    /// Reads the field raw, without running __index, so no script code is started and no protected
    /// call is needed.
    /// </summary>
    internal object? GetTableField(int reference, string name, Type type)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            l.PushString(name);
            l.RawGet(-2);
            ToClr(l, -1, type, out var value);
            return value;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    internal void SetTableField(int reference, string name, object? value)
    {
        CheckThread();
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, reference);
            l.PushString(name);
            Push(l, value);
            // With key and value on top the table is at -3; the raw write pops both and does not
            // trigger __newindex.
            l.RawSet(-3);
        }
        finally
        {
            l.SetTop(top);
        }
    }

    private static LuaScriptException ScriptError(KLua l)
    {
        // Lua can raise any value as an error; strings and numbers have a text form, and for
        // others the message names the type.
        var message = l.Type(-1) == LuaType.String || l.Type(-1) == LuaType.Number ? l.ToString(-1, false) : "(error object is a " + l.TypeName(l.Type(-1)) + " value)";
        return new LuaScriptException(message, string.Empty);
    }

    /// <summary>Reads the value at <paramref name="index"/> as <paramref name="type"/> (for C# callers of the VM).</summary>
    internal object? ReadValue(KLua l, int index, Type type)
    {
        // Here a failed conversion throws, so the caller can tell a wrong type from a valid value.
        if (ToClr(l, index, type, out var value) == 0)
            throw new InvalidCastException($"a Lua {l.TypeName(l.Type(index))} cannot be read as {type.Name}");
        return value;
    }
}
