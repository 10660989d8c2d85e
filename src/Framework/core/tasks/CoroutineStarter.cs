using HostEngine;

namespace Framework.Core;

/// <summary>Hosts frame-stepped tasks for classes that are not engine components; placed in the boot scene.</summary>
public class CoroutineStarter : Component
{
    private static CoroutineStarter? instance;

    public static CoroutineStarter? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = FindObjectOfType<CoroutineStarter>();
            return instance;
        }
    }
}
