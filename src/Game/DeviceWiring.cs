using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Game;

/// <summary>Puts what the phone would provide under the engine before the framework boots.</summary>
public static class DeviceWiring
{
    /// <param name="world">The world the game runs in.</param>
    /// <param name="windowed">Draw the stand-in ads in the window; without it they close at once, as in tests.</param>
    public static StandInVm Plug(World world, bool windowed = false)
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
        var ads = vm.GetClass<HostDevice.Java.Classes.CorvaneAdSdkClass>();
        if (windowed) ads.Presenter = new HostDevice.Ads.OverlayAdPresenter(() => ads.Config);
        return vm;
    }
}
