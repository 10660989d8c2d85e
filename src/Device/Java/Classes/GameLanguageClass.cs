/*
 * Wraps the game's language number in a new record on each getLanguage call; getValue reads the
 * same number back, so any int is accepted and returned unchanged.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The SDK's language objects, made from the game's language number.</summary>
public sealed class GameLanguageClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.bean.GameLanguage";

    public GameLanguageClass()
        : base(JavaName)
    {
        Static("getLanguage", "(I)Lcom/corvane/wyrsdk/bean/GameLanguage;", a => new SdkRecord(this, new Dictionary<string, object?> { ["value"] = (int)a[0]! }));
        Method<SdkRecord>("getValue", "()I", (self, _) => self.Values["value"]);
    }
}
