using HostEngine;

namespace Game;

/// <summary>Puts what the phone would provide under the engine before the framework boots.</summary>
public static class DeviceWiring
{
    public static void Plug(World world)
    {
        // device stand-ins are plugged in here
        _ = world;
    }
}
