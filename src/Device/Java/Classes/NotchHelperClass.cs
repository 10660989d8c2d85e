using System.Globalization;
using HostEngine;

namespace HostDevice.Java.Classes;

/// <summary>
/// The Java helper that measures the screen's notch. It answers on its own thread with an engine message to the
/// object "TalmoSdk", as the phone's helper does. A desktop window has no notch unless the settings give one.
/// </summary>
public sealed class NotchHelperClass : JavaClass
{
    public const string JavaName = "com.brenlow.getnotchsize.MainActivity";

    public NotchHelperClass()
        : base(JavaName)
    {
        Constructor("()V", _ => new JavaInstance(this));
        Method("getNotchSize", "()V", (_, _) =>
        {
            var size = Vm.Settings.NotchSize;
            var world = World.Current;
            Vm.StartThread("NotchSize", () =>
            {
                var json = "{\"requestId\":\"GETNOTCHSIZE\",\"msg\":{\"notchSize\":" + size.ToString(CultureInfo.InvariantCulture) + "}}";
                world?.SendMessage("TalmoSdk", "OnOperationResponce", json);
            });
            return null;
        });
    }
}
