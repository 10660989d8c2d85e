using System.Collections.Concurrent;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Java;

/// <summary>
/// The Java VM of the desktop device: stand-in classes written in C#, registered under their full Java names,
/// resolved with Java's typing, and a journal of every call. Stand-ins answer asynchronously on their own
/// threads (<see cref="StartThread"/>) and call the framework back through proxies (<see cref="InvokeProxy"/>).
/// The main thread counts as attached, as the engine attaches it on a phone; other threads attach themselves.
/// </summary>
public sealed class StandInVm : IJavaVM
{
    private readonly ConcurrentDictionary<string, JavaClass> m_Classes = new(StringComparer.Ordinal);
    /// <summary>
    /// Three states per thread: null until the thread attaches or detaches, when
    /// IsCurrentThreadAttached falls back to the main-thread test, then true or false.
    /// </summary>
    private readonly ThreadLocal<bool?> m_Attached = new();
    /// <summary>
    /// Guards m_RunningThreads and is also the monitor that WaitForThreads sleeps on.
    /// </summary>
    private readonly object m_ThreadLock = new();
    private int m_RunningThreads;

    public StandInVm(DeviceSettings? settings = null)
    {
        Settings = settings ?? new DeviceSettings();
        var obj = new JavaClass("java.lang.Object", null);
        // The instance passed as self can be a plain C# string as well as a JavaInstance. Strings
        // hash and compare by content, as in Java; other objects do so by identity.
        obj.Constructor("()V", _ => new JavaInstance(obj))
            .Method("toString", "()Ljava/lang/String;", (self, _) => self.ToString())
            .Method("hashCode", "()I", (self, _) => self is string s ? JavaStringHash(s) : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(self))
            .Method("equals", "(Ljava/lang/Object;)Z", (self, a) => self is string s ? s.Equals(a[0]) : ReferenceEquals(self, a[0]));
        Register(obj);
        // Declares only length: toString, hashCode and equals on a string are found on
        // java.lang.Object through the superclass chain.
        Register(new JavaClass("java.lang.String", "java.lang.Object", "java.lang.CharSequence", "java.lang.Comparable", "java.io.Serializable")
            .Method<string>("length", "()I", (s, _) => s.Length));
        Register(new JavaClass("java.lang.CharSequence", null));
    }

    /// <summary>A VM with every stand-in class of the device registered.</summary>
    public static StandInVm CreateDefault(DeviceSettings? settings = null)
    {
        var vm = new StandInVm(settings);
        vm.Register(new JavaClass("android.content.Context"));
        var activity = vm.Register(new ActivityClass());
        // The player class is given a ready activity object, so the activity class has to exist
        // before it.
        vm.Register(new UnityPlayerClass(new JavaInstance(activity)));
        vm.Register(new SystemClass());
        vm.Register(new UtilityClass());
        var info = vm.Register(new AdvertisingIdInfoClass());
        vm.Register(new AdvertisingIdClientClass(info));
        vm.Register(new NotchHelperClass());
        vm.Register(new JavaClass(TensorflowManagerClass.OnModelCallback, null));
        vm.Register(new JavaClass(TensorflowManagerClass.OnRunCallback, null));
        vm.Register(new TensorflowManagerClass());
        // Sdk stays null while the SDK classes are being built, so their constructors can't reach
        // each other through it.
        vm.Sdk = SdkClasses.Register(vm);
        HostDevice.Ads.AdStandIns.Register(vm);
        return vm;
    }

    public DeviceSettings Settings { get; }

    /// <summary>The platform SDK's classes, when the VM was made with <see cref="CreateDefault"/>.</summary>
    public SdkClasses? Sdk { get; private set; }

    public JavaJournal Journal { get; } = new();

    public T Register<T>(T javaClass)
        where T : JavaClass
    {
        // Binding comes before the class is published, so no caller can find a class whose member
        // lists are still open. Binding again to the same VM passes; a repeated name is caught by
        // TryAdd.
        javaClass.Bind(this);
        if (!m_Classes.TryAdd(javaClass.Name, javaClass)) throw new InvalidOperationException($"{javaClass.Name} is already registered");
        return javaClass;
    }

    /// <summary>Takes a class out again, as a build without that SDK would be; false when it was not registered.</summary>
    public bool Unregister(string className) => m_Classes.TryRemove(className, out _);

    public JavaClass? Lookup(string className) => m_Classes.TryGetValue(className, out var c) ? c : null;

    /// <summary>
    /// Matches subclasses too, and the dictionary has no defined order: with several matches, as
    /// for SdkRecordClass, any one of them may come back. Use Lookup by name there.
    /// </summary>
    public T GetClass<T>()
        where T : JavaClass =>
        m_Classes.Values.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered");

    // ---- threads ----

    /// <summary>Runs a stand-in's work on a thread of its own, as a Java SDK answers; an escaping exception is logged.</summary>
    public Thread StartThread(string name, Action body)
    {
        lock (m_ThreadLock) m_RunningThreads++;
        var thread = new Thread(() =>
        {
            // The flag is thread-local, so it has to be set on the new thread itself.
            m_Attached.Value = true;
            try
            {
                body();
            }
            catch (Exception ex)
            {
                Debug.LogError($"FATAL EXCEPTION: {name}\n{ex}");
            }
            finally
            {
                lock (m_ThreadLock)
                {
                    m_RunningThreads--;
                    // Wakes the waiters in WaitForThreads, which check the count again themselves.
                    Monitor.PulseAll(m_ThreadLock);
                }
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return thread;
    }

    /// <summary>Waits until no stand-in thread runs (threads they start meanwhile included); false on time-out.</summary>
    public bool WaitForThreads(TimeSpan timeout)
    {
        // Fixed once, so wake-ups don't extend the wait: with a 2 s limit and a wake-up at 1.5 s
        // while a thread still runs, 0.5 s remain.
        var deadline = DateTime.UtcNow + timeout;
        lock (m_ThreadLock)
        {
            while (m_RunningThreads > 0)
            {
                var left = deadline - DateTime.UtcNow;
                // Monitor.Wait gives up the lock while sleeping, which lets finishing threads
                // lower the count, and holds it again on return, so the final comparison sees the
                // current count even after a time-out.
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_ThreadLock, left)) return m_RunningThreads == 0;
            }
            return true;
        }
    }

    public bool IsCurrentThreadAttached => m_Attached.Value ?? LogHub.IsMainThread;

    public int AttachCurrentThread()
    {
        // Recorded before the flag changes, so the entry shows the state the call was made in: a
        // new worker's first attach is journaled as not attached.
        Record(JavaCallKind.Attach, "", "AttachCurrentThread", "", null, []);
        m_Attached.Value = true;
        return AndroidJNI.JNI_OK;
    }

    public int DetachCurrentThread()
    {
        Record(JavaCallKind.Detach, "", "DetachCurrentThread", "", null, []);
        // Must be false, not null: null would make the main thread count as attached again.
        m_Attached.Value = false;
        return AndroidJNI.JNI_OK;
    }

    // ---- proxies ----

    /// <summary>Calls a method of a Java interface that the framework implemented with a proxy; recorded as a callback.</summary>
    public object? InvokeProxy(AndroidJavaProxy proxy, string methodName, params object?[]? args)
    {
        // C# passes a lone null for a params array as a null array; it is taken as one null
        // argument. A call without arguments gives an empty array instead.
        args ??= [null];
        var values = args.Select(a => new JavaValue(TypeOf(a), a)).ToArray();
        Record(JavaCallKind.Callback, proxy.JavaInterface, methodName, JavaTypes.MethodSignature(values.Select(v => v.Type), ""), null, values);
        return proxy.InvokeFromVm(this, methodName, args);
    }

    /// <summary>The Java type of a value on this VM.</summary>
    public string TypeOf(object? value) => JavaTypes.DescriptorOfValue(value, ClassOf);

    // ---- IJavaVM ----

    public void FindClass(string className)
    {
        // Recorded first, so failed look-ups show in the journal too.
        Record(JavaCallKind.FindClass, className, "", "", null, []);
        if (Lookup(className) is null) throw AndroidJavaException.ClassNotFound(className);
    }

    /// <summary>
    /// Constructors are declared as returning void, hence the void return type here; the result is
    /// still non-null because Run throws when a constructor body makes no object.
    /// </summary>
    public object NewObject(string className, IReadOnlyList<JavaValue> args) =>
        Dispatch(JavaCallKind.New, className, null, "<init>", JavaTypes.Void, args)!;

    public object? CallStatic(string className, string methodName, string returnType, IReadOnlyList<JavaValue> args) =>
        Dispatch(JavaCallKind.Static, className, null, methodName, returnType, args);

    public object? Call(object instance, string methodName, string returnType, IReadOnlyList<JavaValue> args)
    {
        // Resolution starts from the object's own class, not from a type the caller names, so
        // overrides in subclasses are found first.
        if (instance is not AndroidJavaProxy proxy) return Dispatch(JavaCallKind.Instance, ClassOf(instance), instance, methodName, returnType, args);
        // A proxy handed back to the framework as a Java object: the call goes straight to its C# side.
        Record(JavaCallKind.Instance, proxy.JavaInterface, methodName, JavaTypes.MethodSignature(args.Select(a => a.Type), returnType), null, args);
        var result = proxy.InvokeFromVm(this, methodName, args.Select(a => a.Value).ToArray());
        return returnType == JavaTypes.Void ? null : JavaTypes.Coerce(result, returnType);
    }

    /// <summary>
    /// A null instance is what tells ReadField and WriteField that the field is static.
    /// </summary>
    public object? GetStatic(string className, string fieldName, string type) => ReadField(className, null, fieldName, type);

    public void SetStatic(string className, string fieldName, JavaValue value) => WriteField(className, null, fieldName, value);

    public object? GetField(object instance, string fieldName, string type) => ReadField(ClassOf(instance), instance, fieldName, type);

    public void SetField(object instance, string fieldName, JavaValue value) => WriteField(ClassOf(instance), instance, fieldName, value);

    /// <summary>
    /// Values outside these kinds, such as a boxed C# int, are not objects here and end in the
    /// exception.
    /// </summary>
    public string ClassOf(object instance) => instance switch
    {
        JavaInstance j => j.Class.Name,
        AndroidJavaProxy p => p.JavaInterface,
        string => "java.lang.String",
        Array a => JavaTypes.ClassName(TypeOf(a)),
        _ => throw new ArgumentException($"{instance.GetType()} is not an object of this Java VM"),
    };

    /// <summary>
    /// Only writes a journal entry; nothing is freed. A null instance stands for the release of a
    /// class reference.
    /// </summary>
    public void Release(string className, object? instance) =>
        Record(JavaCallKind.Release, className, "", "", null, instance is null ? [] : [new JavaValue(JavaTypes.Descriptor(className), instance)]);

    // ---- resolution ----

    private object? Dispatch(JavaCallKind kind, string className, object? self, string name, string returnType, IReadOnlyList<JavaValue> args)
    {
        bool isStatic = kind == JavaCallKind.Static;
        string signature = JavaTypes.MethodSignature(args.Select(a => a.Type), returnType);
        var javaClass = Lookup(className);
        JavaMethod? method = null;
        bool ambiguous = false;
        if (javaClass is not null)
        {
            // Constructors are taken from the class alone, as Java doesn't inherit them; methods
            // are also searched in the superclasses.
            var candidates = kind == JavaCallKind.New
                ? javaClass.Methods.Where(m => m.Name == "<init>")
                : Candidates(javaClass, name, isStatic);
            method = JavaOverloads.Select(candidates, m => m.Parameters, args, Supertypes, out ambiguous);
            // Java checks the result after choosing the overload; a caller ignoring it accepts any.
            if (method is not null && returnType != JavaTypes.Void && !JavaTypes.IsAssignable(method.Return, returnType, Supertypes)) method = null;
        }
        // Recorded before the failures below and before the body runs, so a failed call is
        // journaled with a null resolved signature, and callbacks made by the body come after the
        // call that caused them.
        Record(kind, className, name, signature, method?.Signature, args);
        if (javaClass is null) throw AndroidJavaException.ClassNotFound(className);
        if (method is null)
        {
            throw ambiguous
                ? AndroidJavaException.AmbiguousMethod(isStatic, className, name, signature)
                : AndroidJavaException.NoSuchMethod(isStatic, className, name, signature);
        }
        return Run(method, self, args);
    }

    private static object? Run(JavaMethod method, object? self, IReadOnlyList<JavaValue> args)
    {
        var values = new object?[args.Count];
        // Bodies cast their arguments directly, so each value is converted to the declared
        // parameter type first. The index is valid only if the chosen overload has as many
        // parameters as there are arguments.
        for (int i = 0; i < values.Length; i++) values[i] = JavaTypes.Coerce(args[i].Value, method.Parameters[i]);
        object? result;
        try
        {
            result = method.Body(self, values);
        }
        catch (AndroidJavaException)
        {
            // Already a Java failure, such as the ClassCastException text from SdkRecordClass, so
            // it passes on without being wrapped as a RuntimeException.
            throw;
        }
        catch (Exception ex)
        {
            // A fault inside a stand-in reaches the caller as a Java exception would.
            throw new AndroidJavaException($"java.lang.RuntimeException: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "", ex);
        }
        // Has to precede the void rule: constructors are declared void, and the next line would
        // turn the new object into null.
        if (method.Name == "<init>") return result ?? throw new InvalidOperationException($"constructor {method.Signature} made no object");
        return method.Return == JavaTypes.Void ? null : JavaTypes.Coerce(result, method.Return);
    }

    // Methods of the class and its superclasses; a subclass's method hides one with the same parameters.
    private List<JavaMethod> Candidates(JavaClass javaClass, string name, bool isStatic)
    {
        var seen = new HashSet<string>();
        var result = new List<JavaMethod>();
        foreach (var c in Lineage(javaClass))
        {
            foreach (var m in c.Methods)
            {
                // The set is touched only after name and staticness match, so a static method
                // can't hide an instance method with the same parameters. Lineage starts at the
                // subclass, so its version claims the key first.
                if (m.Name == name && m.IsStatic == isStatic && seen.Add(string.Concat(m.Parameters))) result.Add(m);
            }
        }
        return result;
    }

    /// <summary>
    /// The nearest declaration wins, so a subclass's field hides one of the same name and
    /// staticness further up.
    /// </summary>
    internal JavaField? FindField(JavaClass javaClass, string name, bool isStatic) =>
        Lineage(javaClass).SelectMany(c => c.Fields).FirstOrDefault(f => f.Name == name && f.IsStatic == isStatic);

    private IEnumerable<JavaClass> Lineage(JavaClass javaClass)
    {
        // The walk ends at a class without a superclass or at one that isn't registered; members
        // above an unregistered superclass are not found.
        for (var c = javaClass; c is not null; c = c.SuperName is { } super ? Lookup(super) : null) yield return c;
    }

    private IEnumerable<string> Supertypes(string className)
    {
        if (Lookup(className) is not { } c) return [];
        return c.SuperName is null ? c.Interfaces : c.Interfaces.Prepend(c.SuperName);
    }

    private object? ReadField(string className, object? instance, string name, string type)
    {
        bool isStatic = instance is null;
        var javaClass = Lookup(className);
        var field = javaClass is null ? null : FindField(javaClass, name, isStatic);
        // A field whose type doesn't fit the requested one is treated as missing, so the caller
        // gets NoSuchField and the journal shows no resolved type.
        if (field is not null && !JavaTypes.IsAssignable(field.Type, type, Supertypes)) field = null;
        Record(isStatic ? JavaCallKind.GetStatic : JavaCallKind.Get, className, name, type, field?.Type, []);
        if (javaClass is null) throw AndroidJavaException.ClassNotFound(className);
        // Instance field values live in JavaInstance, so strings, arrays and proxies end here as
        // well.
        if (field is null || (!isStatic && instance is not JavaInstance)) throw AndroidJavaException.NoSuchField(isStatic, className, name, type);
        return isStatic ? field.Value : ((JavaInstance)instance!).GetField(field);
    }

    private void WriteField(string className, object? instance, string name, JavaValue value)
    {
        bool isStatic = instance is null;
        var javaClass = Lookup(className);
        var field = javaClass is null ? null : FindField(javaClass, name, isStatic);
        if (field is not null && !JavaTypes.Accepts(value, field.Type, Supertypes, boxing: false)) field = null;
        Record(isStatic ? JavaCallKind.SetStatic : JavaCallKind.Set, className, name, value.Type, field?.Type, [value]);
        if (javaClass is null) throw AndroidJavaException.ClassNotFound(className);
        if (field is null || (!isStatic && instance is not JavaInstance)) throw AndroidJavaException.NoSuchField(isStatic, className, name, value.Type);
        // The Value setter of a static field converts by itself, while SetField stores what it is
        // given, so the instance branch converts first.
        if (isStatic) field.Value = value.Value;
        else ((JavaInstance)instance!).SetField(field, JavaTypes.Coerce(value.Value, field.Type));
    }

    private void Record(JavaCallKind kind, string className, string member, string signature, string? resolved, IReadOnlyList<JavaValue> args)
    {
        var thread = Thread.CurrentThread;
        // The arguments are copied, so later changes to the caller's list don't alter the entry.
        Journal.Add(new JavaCall(kind, className, member, signature, resolved, args.ToArray(), thread.ManagedThreadId, thread.Name, IsCurrentThreadAttached));
    }

    private static int JavaStringHash(string s)
    {
        int h = 0;
        // Java's string hash, wrapping at 32 bits whatever the build's overflow setting: "ab"
        // gives 97, then 31 * 97 + 98 = 3105.
        foreach (char c in s) h = unchecked((31 * h) + c);
        return h;
    }
}
