using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

public sealed class ZorvuPushSdkManagerClassTests : IDisposable
{
    private readonly StandInVm m_Vm = StandInVm.CreateDefault();
    private readonly IDisposable m_Scope;
    private readonly AndroidJavaObject m_Manager;
    private readonly AndroidJavaObject m_Activity;
    private readonly PushMessageRecorder m_Messages = new();

    public ZorvuPushSdkManagerClassTests()
    {
        m_Scope = JavaVM.Use(m_Vm);
        using var type = new AndroidJavaClass(ZorvuPushSdkManagerClass.JavaName);
        m_Manager = type.GetStatic<AndroidJavaObject>("INSTANCE");
        using var player = new AndroidJavaClass(UnityPlayerClass.JavaName);
        m_Activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        m_Manager.Call("setOnReceiveMessageListener", m_Messages);
    }

    private ZorvuPushSdkManagerClass Push => m_Vm.Sdk!.Push;

    public void Dispose()
    {
        // Cancelling comes first, because a repeating or far-off notification would otherwise
        // still be pending while the threads are waited for.
        Push.CancelAll();
        m_Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        m_Scope.Dispose();
    }

    private AndroidJavaObject Param(int id, string extra)
    {
        var param = new AndroidJavaObject(ZorvuPushSdkManagerClass.NotificationParamName);
        param.Call("setNotificationId", id);
        param.Call("setExtraInfo", extra);
        return param;
    }

    [Fact]
    public void A_repeating_notification_arrives_again_until_cancelled()
    {
        m_Manager.Call("setLocalRepeatNotification", m_Activity, Param(1, "daily"), 0L, 40L);

        // Due at once and then every 40 ms, so a second arrival proves the repeat.
        Assert.True(m_Messages.WaitFor(2, TimeSpan.FromSeconds(10)));
        m_Manager.Call("cancelLocalNotification", m_Activity, 1);
        Assert.Empty(Push.Scheduled);
        Assert.All(m_Messages.Messages, m => Assert.Equal(("daily", PushMessageRecorder.Local), m));
        // Id 1 is listed once although it arrived at least twice.
        Assert.Equal(new[] { 1 }, Push.Shown);
    }

    [Fact]
    public void A_notification_with_the_id_of_a_waiting_one_replaces_it()
    {
        // The first is due in an hour and the second at once, under the same id. The empty
        // schedule at the end shows that the first was dropped, while the history still counts
        // both.
        m_Manager.Call("setLocalNotification", m_Activity, Param(3, "old"), 3_600_000L);
        m_Manager.Call("setLocalNotification", m_Activity, Param(3, "new"), 0L);

        Assert.True(m_Messages.WaitFor(1, TimeSpan.FromSeconds(10)));
        // Leaves a moment for a wrong extra message to arrive before the exact list is compared.
        Thread.Sleep(50);
        Assert.Equal(new (string?, int)[] { ("new", PushMessageRecorder.Local) }, m_Messages.Messages);
        Assert.Empty(Push.Scheduled);
        Assert.Equal(2, Push.History.Count);
    }

    [Fact]
    public void A_notification_beyond_two_months_is_kept_but_never_due_in_a_run()
    {
        m_Manager.Call("setLocalRepeatNotification", m_Activity, Param(4, "far"), 90L * 24 * 3600 * 1000, 30L * 24 * 3600 * 1000);

        var waiting = Assert.Single(Push.Scheduled);
        // 90 days are 90 * 24 * 3600 * 1000 = 7,776,000,000 ms, more than an int can hold, as are
        // the 30 days of the repeat. Both must stay 64-bit all the way through.
        Assert.Equal(7_776_000_000L, waiting.DelayMs);
        Assert.Equal(2_592_000_000L, waiting.RepeatMs);
    }
}
