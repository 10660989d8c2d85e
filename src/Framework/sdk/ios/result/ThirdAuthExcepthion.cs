namespace ZORVUSDKIOS;

/// <summary>A third-party sign-in the player cancelled.</summary>
public sealed class ThirdAuthExcepthion
{
    public int channel;
}
