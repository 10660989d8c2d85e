namespace HostDevice.Java.Classes;

/// <summary>The engine's player class on Android; its static <c>currentActivity</c> is the host activity.</summary>
public sealed class UnityPlayerClass : JavaClass
{
    public const string JavaName = "com.unity3d.player.UnityPlayer";

    public UnityPlayerClass(JavaInstance activity)
        : base(JavaName)
    {
        CurrentActivity = activity;
        StaticField("currentActivity", "Landroid/app/Activity;", activity);
    }

    public JavaInstance CurrentActivity { get; }
}
