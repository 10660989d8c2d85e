/*
 * Keeps the two settings as Java fields on a plain JavaInstance; the setters only write those
 * fields, so a reader must use the same field names.
 */
namespace HostDevice.Java.Classes;

/// <summary>com.corvane.ad.bean.InitParams: the content rating and law region the game initialises with.</summary>
public sealed class CorvaneAdInitParamsClass : JavaClass
{
    public const string JavaName = "com.corvane.ad.bean.InitParams";

    public CorvaneAdInitParamsClass()
        : base(JavaName)
    {
        // Starts as an empty string and takes whatever the setter receives, null included.
        Field("maxAdContentRating", "Ljava/lang/String;", "");
        Field("region", "I");
        Constructor("()V", _ => new JavaInstance(this));
        Method<JavaInstance>("setMaxAdContentRating", "(Ljava/lang/String;)V", (self, a) =>
        {
            self["maxAdContentRating"] = a[0];
            return null;
        });
        Method<JavaInstance>("setRegion", "(I)V", (self, a) =>
        {
            self["region"] = a[0];
            return null;
        });
    }
}
