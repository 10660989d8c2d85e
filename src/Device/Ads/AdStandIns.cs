using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Classes.AdSupport;

namespace HostDevice.Ads;

/// <summary>Registers the ad SDK, the cross-promotion SDK and the Java classes they need that the VM lacks.</summary>
public static class AdStandIns
{
    public static CorvaneAdSdkClass Register(StandInVm vm, AdStandInConfig? config = null)
    {
        // Registered only when absent, so a class the VM already has is kept.
        if (vm.Lookup(ArrayListClass.JavaName) is null) vm.Register(new ArrayListClass());
        if (vm.Lookup(JSONObjectClass.JavaName) is null) vm.Register(new JSONObjectClass());
        if (vm.Lookup(JSONArrayClass.JavaName) is null) vm.Register(new JSONArrayClass());
        // One instance serves both the preference manager and the SDK, so they work on the same
        // preferences class.
        var prefs = vm.Register(new SharedPreferencesClass());
        vm.Register(new PreferenceManagerClass(prefs));
        var beans = new Dictionary<string, CorvaneAdBeanClass>(StringComparer.Ordinal);
        foreach (var bean in CorvaneAdBeanClass.All()) beans[bean.Name] = vm.Register(bean);
        vm.Register(new AdSizeClass());
        vm.Register(new CorvaneAdInitParamsClass());
        var sdk = vm.Register(new CorvaneAdSdkClass(prefs, beans, config ?? AdStandInConfig.FromEnvironment()));
        vm.Register(new CrossPromotionManagerClass(sdk, beans));
        return sdk;
    }
}
