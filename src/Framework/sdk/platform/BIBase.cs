namespace Velbrook.SDK;

/// <summary>The common fields of the game's feature events (log type "event").</summary>
public static class BIBase
{
    public static void LogBI_Common(string eventStr)
    {
        var platform = ZorvuPlatform.Inst;
        BIManagerCS.AddCommonFields(platform);
        platform.AddBiData("event_name", eventStr);
    }
}
