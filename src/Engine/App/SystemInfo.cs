/*
 * Answers device queries, taking the id from the world's application state, the rest from
 * Environment.
 */
namespace HostEngine;

public static class SystemInfo
{
    public static string deviceUniqueIdentifier => World.Require().App.deviceUniqueIdentifier;
    public static string deviceModel => Environment.MachineName;
    public static string operatingSystem => Environment.OSVersion.ToString();
}
