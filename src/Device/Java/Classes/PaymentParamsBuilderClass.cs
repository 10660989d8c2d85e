/*
 * Collects payment parameters in one bean and turns them into another: each setter stores its
 * argument under the setter's own name, and build copies the table into a new bean of the
 * PaymentParams class. The getters of that class look values up by these setter names, so both
 * lists must stay in step.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The payment parameters' builder: each setter returns the builder, build makes the parameters.</summary>
public sealed class PaymentParamsBuilderClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.bean.PaymentParams$Builder";
    private const string Self = "Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;";

    public PaymentParamsBuilderClass()
        : base(JavaName)
    {
        foreach (var setter in new[] { "setGoodsId", "setExtInfo", "setServerId", "setGameProductId" })
        {
            Method<SdkBean>(setter, "(Ljava/lang/String;)" + Self, (self, a) =>
            {
                lock (self.Values) self.Values[setter] = a[0];
                return self;
            });
        }
        Method<SdkBean>("build", "()Lcom/corvane/wyrsdk/bean/PaymentParams;", (self, _) =>
        {
            // PaymentParamsClass must be registered with the VM before build is called.
            var built = new SdkBean(Vm.Lookup(PaymentParamsClass.JavaName)!);
            lock (self.Values)
            {
                // Copying keeps built parameters unchanged when the builder is set again.
                foreach (var (k, v) in self.Values) built.Values[k] = v;
            }
            return built;
        });
    }
}
