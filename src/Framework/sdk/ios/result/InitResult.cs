namespace ZORVUSDKIOS;

/// <summary>The SDK's init answer.</summary>
public sealed class InitResult
{
    public bool success;
    public string? msg;
    public bool cmpSwitch;
    public int lawRegion;
}
