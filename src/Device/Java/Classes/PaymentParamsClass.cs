/*
 * Gives Java code a fresh builder bean through newBuilder and reads the finished parameters back,
 * pairing each getter with the setter name under which the builder stored the value.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The SDK's payment parameters, made by its builder.</summary>
public sealed class PaymentParamsClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.bean.PaymentParams";

    public PaymentParamsClass(PaymentParamsBuilderClass builder)
        : base(JavaName)
    {
        Static("newBuilder", "()Lcom/corvane/wyrsdk/bean/PaymentParams$Builder;", _ => new SdkBean(builder));
        // A getter whose setter was not called returns null.
        foreach (var (getter, key) in new[] { ("getGoodsId", "setGoodsId"), ("getExtInfo", "setExtInfo"), ("getServerId", "setServerId"), ("getGameProductId", "setGameProductId") })
            Method<SdkBean>(getter, "()Ljava/lang/String;", (self, _) => self.Values.TryGetValue(key, out var v) ? v : null);
    }
}
