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

    /// <summary>
    /// One feature event: the common fields under <paramref name="eventName"/>, its "event_type" and its
    /// "extra_game_info" JSON, sent with log type "event" (the map chapters' and the models' downloads use it).
    /// </summary>
    public static void LogGameEvent(string eventName, string eventType, string extraGameInfo)
    {
        LogBI_Common(eventName);
        var platform = ZorvuPlatform.Inst;
        platform.AddBiData("event_type", eventType);
        platform.AddBiData("extra_game_info", extraGameInfo);
        platform.LogGameBI("event");
    }
}
