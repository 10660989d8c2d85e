using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Tests.Java;

public sealed class StandInVmTests : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);
    private readonly StandInVm m_Vm = StandInVm.CreateDefault(new DeviceSettings { AdvertisingId = "fixed-id" });
    private readonly IDisposable m_Scope;

    public StandInVmTests()
    {
        // A stand-in answering on its own thread, as an SDK does: request(text, callback) calls back
        // onSuccess(text, long, activity) later from "AsyncAnswer".
        var async = new JavaClass("test.Async");
        // The handler gets its arguments in the order of the signature, so a[0] is the String and
        // a[1] the callback proxy. It returns null because the method is void.
        async.Static("request", "(Ljava/lang/String;Ltest/Callback;)V", a =>
        {
            string text = (string)a[0]!;
            var callback = (AndroidJavaProxy)a[1]!;
            // The answer is sent from a new VM thread, so request returns without waiting for it.
            // InvokeProxy finds onSuccess on the proxy by name and journals the call as a
            // Callback.
            async.Vm.StartThread("AsyncAnswer", () =>
                async.Vm.InvokeProxy(callback, "onSuccess", "echo:" + text, 42L, async.Vm.GetClass<UnityPlayerClass>().CurrentActivity));
            return null;
        });
        // The J parameter is what makes this useful: a caller passing an int needs widening to
        // match, and one passing a double has no match.
        async.Static("put", "(Ljava/lang/String;JZ)V", _ => null);
        m_Vm.Register(async);
        m_Scope = JavaVM.Use(m_Vm);
    }

    public void Dispose() => m_Scope.Dispose();

    private sealed class Callback() : AndroidJavaProxy("test.Callback")
    {
        public int ThreadId { get; private set; }

        public string? ThreadName { get; private set; }

        public string? Answer { get; private set; }

        public void onSuccess(string text, long code, AndroidJavaObject activity)
        {
            // The thread is noted here because the callback is the one place where it can be seen.
            // The test reads these properties after WaitForThreads.
            ThreadId = Environment.CurrentManagedThreadId;
            ThreadName = Thread.CurrentThread.Name;
            // The framework calls Java from the callback thread, which Java created and so attached.
            Answer = $"{text} {code} {activity.Call<string>("getPackageName")}";
        }
    }

    [Fact]
    public void The_journal_records_each_call_in_order_with_types_values_and_thread()
    {
        using (var async = new AndroidJavaClass("test.Async"))
        {
            // The int 5 gives the call signature (String, I, Z), which is resolved to the declared
            // (String, J, Z) by widening int to long.
            async.CallStatic("put", "k", 5, true);
            // A double does not narrow to long, so no overload fits and the call throws. It is
            // still journalled, with an empty resolved signature.
            Assert.Throws<AndroidJavaException>(() => async.CallStatic("put", "k", 5.5, true));
        }
        // Stacked usings are disposed in reverse order, so the journal must end with the releases
        // of info, client, activity and player.
        using (var player = new AndroidJavaClass(UnityPlayerClass.JavaName))
        using (var activity = player.GetStatic<AndroidJavaObject>("currentActivity"))
        using (var client = new AndroidJavaClass(AdvertisingIdClientClass.JavaName))
        using (var info = client.CallStatic<AndroidJavaObject>("getAdvertisingIdInfo", activity))
        {
            Assert.Equal("fixed-id", info.Call<string>("getId"));
        }

        int me = Environment.CurrentManagedThreadId;
        var entries = m_Vm.Journal.Entries;
        Assert.All(entries, e => Assert.Equal(me, e.ThreadId));
        // Left of the arrow is the signature built from the caller's types, right of it the
        // declared one that was found. Object return types on the left show that the caller asked
        // for a plain AndroidJavaObject, while the right side names the actual class.
        Assert.Equal(
        [
            "FindClass test.Async -> ",
            "Static test.Async.put(Ljava/lang/String;IZ)V -> (Ljava/lang/String;JZ)V",
            "Static test.Async.put(Ljava/lang/String;DZ)V -> ",
            "Release test.Async -> ",
            "FindClass com.unity3d.player.UnityPlayer -> ",
            "GetStatic com.unity3d.player.UnityPlayer.currentActivityLjava/lang/Object; -> Landroid/app/Activity;",
            "FindClass com.google.android.gms.ads.identifier.AdvertisingIdClient -> ",
            "Static com.google.android.gms.ads.identifier.AdvertisingIdClient.getAdvertisingIdInfo(Landroid/app/Activity;)Ljava/lang/Object; -> (Landroid/content/Context;)Lcom/google/android/gms/ads/identifier/AdvertisingIdClient$Info;",
            "Instance com.google.android.gms.ads.identifier.AdvertisingIdClient$Info.getId()Ljava/lang/String; -> ()Ljava/lang/String;",
            "Release com.google.android.gms.ads.identifier.AdvertisingIdClient$Info -> ",
            "Release com.google.android.gms.ads.identifier.AdvertisingIdClient -> ",
            "Release android.app.Activity -> ",
            "Release com.unity3d.player.UnityPlayer -> ",
        ],
            entries.Select(e => $"{e.Kind} {e.ClassName}{(e.Member == "" ? "" : "." + e.Member)}{e.Signature} -> {e.Resolved}"));

        // Arguments keep the types and values the caller passed, before any widening.
        var put = m_Vm.Journal.For("test.Async", "put")[0];
        Assert.Equal(["Ljava/lang/String;", "I", "Z"], put.ArgTypes);
        Assert.Equal(["k", 5, true], put.ArgValues);
        var lookup = m_Vm.Journal.For(AdvertisingIdClientClass.JavaName, "getAdvertisingIdInfo").Single();
        // The journal holds the very object that was passed, not a copy or its text.
        Assert.Same(m_Vm.GetClass<UnityPlayerClass>().CurrentActivity, lookup.ArgValues[0]);

        // Of the 13 entries just these count as calls: put twice, the failed one included,
        // getAdvertisingIdInfo and getId. Class lookups, the static field read and releases are
        // left out.
        Assert.Equal(4, m_Vm.Journal.Calls.Count);
        m_Vm.Journal.Clear();
        Assert.Empty(m_Vm.Journal.Entries);
    }

    [Fact]
    public void A_stand_in_answers_a_proxy_on_its_own_thread()
    {
        var callback = new Callback();
        using (var async = new AndroidJavaClass("test.Async"))
            async.CallStatic("request", "hello", callback);

        // Without this wait the callback's properties could still be unset, since request returns
        // before the answer is sent.
        Assert.True(m_Vm.WaitForThreads(s_Patience));
        Assert.Equal("echo:hello 42 com.velbrook.draxle", callback.Answer);
        Assert.NotEqual(Environment.CurrentManagedThreadId, callback.ThreadId);
        Assert.Equal("AsyncAnswer", callback.ThreadName);

        var request = m_Vm.Journal.For("test.Async", "request").Single();
        Assert.Equal(["Ljava/lang/String;", "Ltest/Callback;"], request.ArgTypes);
        var answer = m_Vm.Journal.For("test.Callback", "onSuccess").Single();
        Assert.Equal(JavaCallKind.Callback, answer.Kind);
        // The argument types come from the values given to InvokeProxy: 42L is a long, hence J,
        // and the activity appears under its own class, not as Object.
        Assert.Equal(["Ljava/lang/String;", "J", "Landroid/app/Activity;"], answer.ArgTypes);
        Assert.Equal(callback.ThreadId, answer.ThreadId);
        Assert.Equal("AsyncAnswer", answer.ThreadName);
        var nested = m_Vm.Journal.For(ActivityClass.JavaName, "getPackageName").Single();
        // The nested call is marked attached although nobody called AttachCurrentThread: a thread
        // started by the VM counts as attached from the start.
        Assert.Equal((callback.ThreadId, true), (nested.ThreadId, nested.Attached));
        // The callback comes after the request that caused it.
        var order = m_Vm.Journal.Calls.Select(c => c.Member).ToList();
        // IndexOf gives -1 for a missing name, which would pass here for request, but the Single
        // calls above have already shown that both entries exist.
        Assert.True(order.IndexOf("request") < order.IndexOf("onSuccess"));
    }

    [Fact]
    public void Thread_attachment_is_tracked_and_recorded()
    {
        // Asserts stay on the test thread; the worker only notes what it saw.
        var seen = new List<object>();
        // Set by the worker and used after Join to pick its entries out of the journal.
        int id = 0;
        var worker = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            seen.Add(AndroidJNI.IsCurrentThreadAttached());
            seen.Add(AndroidJNI.AttachCurrentThread());
            seen.Add(AndroidJNI.IsCurrentThreadAttached());
            // The class is disposed before the detach below, so its Release entry is still
            // recorded as attached.
            using (var utility = new AndroidJavaClass(UtilityClass.JavaName))
                utility.CallStatic<int>("GetAndroidAPILevelInt");
            seen.Add(AndroidJNI.DetachCurrentThread());
            seen.Add(AndroidJNI.IsCurrentThreadAttached());
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a thread did not end");

        // The worker is a plain .NET thread, so it starts detached. It is attached between the two
        // JNI calls and detached again at the end.
        Assert.Equal([false, AndroidJNI.JNI_OK, true, AndroidJNI.JNI_OK, false], seen);
        var entries = m_Vm.Journal.Entries.Where(e => e.ThreadId == id).ToList();
        // Attached shows the state before the entry takes effect: Attach itself is recorded as
        // false and Detach as true.
        Assert.Equal(
            [(JavaCallKind.Attach, false), (JavaCallKind.FindClass, true), (JavaCallKind.Static, true), (JavaCallKind.Release, true), (JavaCallKind.Detach, true)],
            entries.Select(e => (e.Kind, e.Attached)));
    }

    [Fact]
    public void An_exception_on_a_stand_in_thread_is_logged_and_the_thread_ends()
    {
        using var log = new LogCapture();
        m_Vm.StartThread("Boom", () => throw new InvalidOperationException("stand-in failed"));
        // True means that the thread ended within the time limit. The exception does not reach the
        // test thread, and the error log is where it shows.
        Assert.True(m_Vm.WaitForThreads(s_Patience));
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("FATAL EXCEPTION: Boom") && t.Contains("stand-in failed"));
    }

    [Fact]
    public void Registration_rejects_duplicates_and_late_declarations()
    {
        var extra = new JavaClass("test.Extra").Static("a", "()V", _ => null);
        Assert.Throws<ArgumentException>(() => extra.Static("a", "()I", _ => 1));
        // Signatures are parsed at declaration, so the unknown type letter Q fails here and not at
        // the first call.
        Assert.Throws<FormatException>(() => new JavaClass("test.Bad").Static("b", "(Q)V", _ => null));
        m_Vm.Register(extra);
        // A second class under a registered name is refused, even as a new object with no methods.
        Assert.Throws<InvalidOperationException>(() => m_Vm.Register(new JavaClass("test.Extra")));
        // Registering closes a class, so methods must be declared before Register, as the
        // constructor above does.
        Assert.Throws<InvalidOperationException>(() => extra.Static("c", "()V", _ => null));
    }
}
