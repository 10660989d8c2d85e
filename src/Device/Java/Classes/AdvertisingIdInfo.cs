/*
 * Carries an advertising id and its tracking flag, both fixed at construction.
 */
namespace HostDevice.Java.Classes;

/// <summary>An AdvertisingIdClient.Info object.</summary>
public sealed class AdvertisingIdInfo(JavaClass javaClass, string? id, bool limitAdTracking) : JavaInstance(javaClass)
{
    public string? Id { get; } = id;

    public bool LimitAdTracking { get; } = limitAdTracking;
}
