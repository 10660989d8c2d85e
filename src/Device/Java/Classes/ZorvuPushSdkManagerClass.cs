namespace HostDevice.Java.Classes;

/// <summary>The push SDK's manager, as far as the SDK's initialisation calls it.</summary>
public sealed class ZorvuPushSdkManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.push.ZorvuPushSdkManager";

    public ZorvuPushSdkManagerClass()
        : base(JavaName)
    {
        Instance = new JavaInstance(this);
        StaticField("INSTANCE", "Lcom/corvane/push/ZorvuPushSdkManager;", Instance);
        Method("enableLog", "(Z)V", (_, _) => null);
        Method("initConfig", "(ILjava/lang/String;)V", (_, _) => null);
        Method("setPushSdkListener", "(Lcom/corvane/push/listener/OnPushSdkListener;)V", (_, _) => null);
        Method("setOnReceiveMessageListener", "(Lcom/corvane/push/listener/OnReceiveMessageListener;)V", (_, a) =>
        {
            ReceiveListener = a[0];
            return null;
        });
    }

    public JavaInstance Instance { get; }

    public object? ReceiveListener { get; private set; }
}
