namespace Framework.App;

/// <summary>
/// Makes a class, struct, enum or delegate type visible to the Lua scripts. This is the only way a .NET type
/// becomes reachable from a script: the VM has no general access to .NET types (no import_type, no
/// load_assembly, no reflection through objects), and an object of a type that is not exported reaches a script
/// only as an opaque reference it can hand back but not look into.
/// <para><b>Exporting a type.</b> Put <c>[LuaExport]</c> on a type you own, or, for a type you do not own (an
/// engine class, say), an assembly-level <c>[assembly: LuaExport(typeof(PlayerPrefs))]</c> in any file of the
/// Framework assembly. The type appears to scripts as a global table named after the type (<see cref="Name"/>
/// overrides it; two exports with one name are an error when the VM starts).</para>
/// <para><b>Which members.</b> Every public member (methods, properties, fields, constructors) declared in the
/// type's own assembly, on the type or on its base types, so <c>TimerManager.Instance</c> (declared on the
/// framework's <c>MonoSingleton</c>) is exported while the engine's <c>Component</c> members are not.
/// <see cref="Members"/> limits the export to the listed names; <see cref="Hide"/> leaves the listed names out.
/// Generic methods, indexers, events and pointer parameters are never exported.</para>
/// <para><b>How scripts use it.</b> Static members on the class table: <c>Log.Print("x")</c>,
/// <c>PathManager.resSerachFinished = false</c>. Instance members with colon syntax:
/// <c>TimerManager.Instance:StartTimer(1.5, f)</c>. Constructors by calling the class table:
/// <c>ServerItem()</c>. An exported enum is a table of its names and integer values
/// (<c>EnumNetworkType.Wifi</c> is 1); enum parameters take the integer or the name. Overloads are chosen by the
/// Lua values given (count, then the best match of each value); trailing optional parameters may be left out.
/// <c>out</c> and <c>ref</c> parameters come back as extra results after the return value:
/// <c>local md5, size = Utils.GetMD5WithFilePath(p)</c>. A .NET exception from an exported member becomes a Lua
/// error at the script's line.</para>
/// <para><b>Values crossing.</b> Numbers, strings and booleans map to Lua's own; integral .NET types arrive as
/// Lua integers, <c>float</c>/<c>double</c> as Lua floats; an integral parameter takes a Lua float with an
/// integral value. <c>byte[]</c> crosses as a Lua string both ways (bytes as they are, no text encoding).
/// Arrays, lists and string-keyed dictionaries returned to a script arrive as new tables (copies); a Lua table
/// passed for an array, <c>List&lt;T&gt;</c> or dictionary parameter is converted, and for a list or array it
/// is filled back with the contents after the call (so <c>FileTools.GetFileList(dir, t, "")</c> fills
/// <c>t</c>). Parameters of type <c>LuaTable</c>/<c>LuaFunction</c>/<c>object</c> take the Lua value as it is.</para>
/// <para><b>Callbacks.</b> A Lua function passed for a delegate parameter (<c>Action</c>, <c>Action&lt;float&gt;</c>,
/// <c>EventHandler&lt;T&gt;</c>, any delegate type) becomes a delegate of that type; passing the same Lua
/// function again yields the same delegate instance, so <c>SetPaused(f, true)</c> and listener removal find the
/// one added before. Calling the delegate calls the Lua function on the main thread (calling it from another
/// thread throws: queue the call through the main-thread queue); a Lua error in it surfaces as a
/// <c>LuaScriptException</c> to the C# caller. A delegate made from a Lua function goes back to scripts as that
/// same function. Take callbacks as delegate types, not as <c>LuaFunction</c>, so these rules apply.</para>
/// <para><b>Script tables as interfaces.</b> A Lua table passed for an interface parameter, or read with
/// <c>LuaEnv.GetGlobal&lt;T&gt;</c> (the "AudioManager" global read as <c>IAudioManager</c>), stands for that
/// interface: a method call calls the table's function of that name with the table as <c>self</c>
/// (<c>function AudioManager:PlayAudio(id)</c>), a property reads or writes the table's field. The same table
/// gives the same proxy object.</para>
/// <para>Register an export where the type is written, or in <c>FrameworkExports.cs</c> for types of other
/// assemblies; exports of a test or tool assembly are added with <c>LuaExportRegistry.AddAssembly</c>.</para>
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Delegate
    | AttributeTargets.Interface | AttributeTargets.Assembly,
    AllowMultiple = true, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>Exports the type the attribute is placed on.</summary>
    public LuaExportAttribute()
    {
    }

    /// <summary>Assembly-level form: exports <paramref name="type"/>.</summary>
    public LuaExportAttribute(Type type) => Type = type;

    /// <summary>The exported type of an assembly-level attribute.</summary>
    public Type? Type { get; }

    /// <summary>The global name scripts use; the type's name by default.</summary>
    public string? Name { get; set; }

    /// <summary>When set, only these members are exported.</summary>
    public string[]? Members { get; set; }

    /// <summary>Members left out of the export.</summary>
    public string[]? Hide { get; set; }

    /// <summary>
    /// Static fields and properties that scripts may also read and set through an object of the type
    /// (<c>Dizazo.Inst.resSvnVersion</c> as well as <c>Dizazo.resSvnVersion</c>).
    /// </summary>
    public string[]? OnInstances { get; set; }
}
