/*
 * Tests the conversions of AndroidClassUtils and its neighbours: C# parameters to Java beans,
 * lists and maps in both directions, permission kinds, law regions and user dictionaries. The
 * constructor plugs in a VM with its own data directory, and Dispose unplugs it and removes the
 * directory. Bean tests do not look at the bean itself: Setters reads the journal for the calls
 * made on its class. Collection tests look into the raw Java object behind the wrapper.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine.Java;
using Script.Android.Bean;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.AiHelp;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Framework.Tests.Sdk.Android.Utils;

public sealed class AndroidClassUtilsTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sdk-convert-" + Guid.NewGuid().ToString("N"));
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Plug;

    public AndroidClassUtilsTests()
    {
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Dir, SdkOutcomes = new SdkOutcomes() });
        m_Plug = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        m_Plug.Dispose();
        // The VM may never have created the directory, and deleting a missing one throws.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// Returns the instance calls on a bean class in the order they were made, with the signature
    /// the VM resolved. Single makes it throw for any call that does not have exactly one argument,
    /// so it suits setters only. Calls from several beans of one class would be mixed together.
    /// </summary>
    private (string Setter, string Signature, object? Value)[] Setters(string beanClass) =>
        m_Vm.Journal.For(beanClass).Where(c => c.Kind == JavaCallKind.Instance).Select(c => (c.Member, c.Resolved!, c.ArgValues.Single())).ToArray();

    [Fact]
    public void Beans_get_their_setters_in_order_with_their_Java_types()
    {
        AndroidClassUtils.GetVibrateParam(300, 7).Dispose();
        Assert.Equal(new[] { ("setDuration", "(J)V", (object?)300L), ("setAmplitude", "(I)V", 7) }, Setters("com.corvane.wyrsdk.bean.VibrateParam"));

        AndroidClassUtils.GetAndroidWebOptions(new OpenWebParam { showToolBar = false, enableGoback = false }).Dispose();
        // The toolbar option is inverted, since showToolBar = false becomes
        // setHideBottomBar(true), while enableGoback = false is passed on unchanged.
        Assert.Equal(new[] { ("setHideBottomBar", "(Z)V", (object?)true), ("setEnableForwardButton", "(Z)V", true), ("setEnableBackButton", "(Z)V", false),
            ("setEnableRefreshButton", "(Z)V", true), ("setDisableBackKeyEvent", "(Z)V", false) }, Setters("com.corvane.wyrsdk.bean.WebOptions"));

        AndroidClassUtils.GetAndroidDeepLinkPageParam(new DeepLinkPageParam { Title = "t", TemplateID = 1 }).Dispose();
        // The text fields left unset still get their setters called, with null.
        Assert.Equal(new[] { ("setTitle", "(Ljava/lang/String;)V", (object?)"t"), ("setDesc", "(Ljava/lang/String;)V", null),
            ("setTemplateID", "(I)V", 1), ("setShareImageUrl", "(Ljava/lang/String;)V", null) }, Setters("com.corvane.wyrsdk.bean.DeepLinkPageParam"));

        // A UID above int.MaxValue shows that the value crosses as a 64-bit number.
        AndroidClassUtils.GetRequestSocialChannelTokenParam(new Assets.ZORVU.Scripts.Android.Bean.RequestSocialChannelTokenParam { UID = 4_000_000_000 }).Dispose();
        Assert.Contains(("setUid", "(J)V", (object?)4_000_000_000L), Setters("com.corvane.wyrsdk.bean.RequestSocialChannelTokenParam"));

        AndroidClassUtils.GetGameContactUsParam(null, "c", null).Dispose();
        // The null first argument leads to no setter call at all, while the null third one is
        // passed to setParam.
        Assert.Equal(new[] { ("setContent", "(Ljava/lang/String;)V", (object?)"c"), ("setParam", "(Ljava/lang/String;)V", null) },
            Setters("com.corvane.wyrsdk.bean.GameContactUsParam"));
    }

    [Fact]
    public void Lists_and_maps_cross_as_the_bridge_needs_them()
    {
        // An empty list crosses as null, just like a missing one, so callers must expect null and
        // not an empty Java list.
        Assert.Null(AndroidClassUtils.TransJavaArrayList([]));
        Assert.Null(AndroidClassUtils.TransJavaArrayList(null));
        Assert.Null(AndroidClassUtils.TransJavaHashMap(null));
        using var list = AndroidClassUtils.TransJavaArrayList(["a", "b"])!;
        Assert.Equal(new object?[] { "a", "b" }, ((JavaList)list.GetRawObject()!).Items);
        Assert.Equal(new[] { "a", "b" }, AndroidClassUtils.GetStringArrayByJavaListObject(list));
        Assert.Empty(AndroidClassUtils.GetStringArrayByJavaListObject(null));

        using var map = AndroidClassUtils.TransJavaHashMap(new Dictionary<string, object> { ["n"] = 12, ["b"] = true, ["z"] = null! })!;
        // Map values cross as text: 12 becomes "12", true becomes "True" with C#'s capital letter,
        // and null becomes an empty text.
        Assert.Equal(new[] { new KeyValuePair<object, object?>("n", "12"), new("b", "True"), new("z", "") }, ((JavaMap)map.GetRawObject()!).Entries);

        // The shared map is one object, emptied on each use.
        var first = AndroidClassUtils.GetHashMap(new Dictionary<string, object> { ["x"] = 1 })!;
        var second = AndroidClassUtils.GetHashMap(new Dictionary<string, object> { ["y"] = 2 })!;
        Assert.Same(first, second);
        // The entry "x" is gone although first was never touched, so a map from GetHashMap must be
        // used up before the next call.
        Assert.Equal("y", Assert.Single(((JavaMap)second.GetRawObject()!).Entries).Key);

        var ints = m_Vm.Sdk!.HashMap.New();
        ints.Put(m_Vm.Sdk.Integer.Box(5), null);
        ints.Put(m_Vm.Sdk.Integer.Box(1), null);
        // The keys come back in the order they were put in, 5 before 1, and are not sorted.
        Assert.Equal(new[] { 5, 1 }, AndroidClassUtils.GetIntArrayByJavaIntSetObject(Wrap(ints).Call<AndroidJavaObject>("keySet")));
        Assert.Empty(AndroidClassUtils.GetIntArrayByJavaIntSetObject(null));
    }

    private static AndroidJavaObject Wrap(object handle)
    {
        var list = new AndroidJavaObject(ArrayListClass.JavaName);
        // The null only creates slot 0, which the handle then takes. These calls stay in the
        // journal, so a test that also checks list calls would see them.
        list.Call<bool>("add", new object?[] { null });
        // Reach the handle through a list: the interop hands back stand-in objects only as results of calls.
        ((JavaList)list.GetRawObject()!).Items[0] = handle;
        return list.Call<AndroidJavaObject>("get", 0);
    }

    /// <summary>
    /// Only kind 2 is a system setting, and its name is not an android.permission one. The unknown
    /// kind 7 gives no bean, so the null fallbacks below supply its expected 0 and false.
    /// </summary>
    [Theory]
    [InlineData(0, "android.permission.RECORD_AUDIO", 20001, false)]
    [InlineData(1, "android.permission.CAMERA", 20002, false)]
    [InlineData(2, "exact_alarm_permission", 20003, true)]
    [InlineData(3, "android.permission.POST_NOTIFICATIONS", 20004, false)]
    [InlineData(7, null, 0, false)]
    public void Permission_kinds_have_their_names_and_request_codes(int kind, string? name, int code, bool systemSetting)
    {
        var bean = AndroidPermission.GetPermissionBean((ZorvuPermission)kind);
        Assert.Equal(name, bean?.PermissionStr);
        Assert.Equal(code, bean?.RequestCode ?? 0);
        Assert.Equal(systemSetting, bean?.IsSystemSettingPermission() ?? false);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void Only_law_regions_2_and_4_count_for_the_ad_law_region(int lawRegion, int expected) =>
        Assert.Equal(expected, AdMobLawRegionUtils.TransAdMobLawRegion(lawRegion));

    /// <summary>
    /// Code that reads a user dictionary can rely on the same keys whether or not Java supplied a
    /// user.
    /// </summary>
    [Fact]
    public void Users_read_from_Java_and_empty_users_have_the_same_keys()
    {
        var user = new User(null);
        Assert.Equal(User.EmptyUser(true).Keys, user.ToDictionary(true).Keys);
        var empty = User.EmptyUser(true);
        // The empty user marks adultState and channel with -2, so 0 is not mistaken for "no
        // value".
        Assert.Equal((-2, -2), ((int)empty["adultState"], (int)empty["channel"]));
        Assert.Equal("", ((Dictionary<string, object>)empty["extra"])["privacyInfo"]);
        // The flag decides whether extra contains privacyInfo: with false the key is missing, not
        // merely empty.
        Assert.False(((Dictionary<string, object>)User.EmptyUser(false)["extra"]).ContainsKey("privacyInfo"));
    }
}
