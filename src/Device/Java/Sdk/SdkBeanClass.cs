/*
 * Makes a Java bean class whose constructor and setters only store their arguments in the SdkBean
 * they act on, for later reading by key.
 */
namespace HostDevice.Java.Sdk;

/// <summary>A Java parameter bean of the SDK: a no-argument constructor (or the given one) and typed setters.</summary>
public sealed class SdkBeanClass : JavaClass
{
    public SdkBeanClass(string javaName, string[] constructorParameters, params (string Setter, string Type)[] setters)
        : base(javaName)
    {
        // With parameters String and boolean the signature becomes (Ljava/lang/String;Z)V, and the
        // arguments land under "<init>0" and "<init>1".
        Constructor("(" + string.Concat(constructorParameters) + ")V", args =>
        {
            var bean = new SdkBean(this);
            for (int i = 0; i < args.Length; i++) bean.Values["<init>" + i] = args[i];
            return bean;
        });
        foreach (var (setter, type) in setters)
        {
            Method<SdkBean>(setter, "(" + type + ")V", (self, a) =>
            {
                // a[0] exists because the signature above takes one parameter.
                lock (self.Values) self.Values[setter] = a[0];
                return null;
            });
        }
    }

    public SdkBeanClass(string javaName, params (string Setter, string Type)[] setters)
        : this(javaName, [], setters)
    {
    }
}
