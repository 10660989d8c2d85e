using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Game;

/// <summary>Puts what the phone would provide under the engine before the framework boots.</summary>
public static class DeviceWiring
{
    public static StandInVm Plug(World world)
    {
        var vm = StandInVm.CreateDefault(new DeviceSettings
        {
            DataPath = world.App.persistentDataPath,
            AssetsPath = world.App.streamingAssetsPath,
            // java.lang.System.exit ends the run the orderly way: at the end of the frame, after every
            // component has heard the quit.
            Exit = _ => world.App.Quit(),
        });
        JavaVM.Current = vm;
        return vm;
    }
}
