using HostDevice.Java.Classes;

namespace HostDevice.Java.Sdk;

/// <summary>
/// The maker's SDK classes of the desktop device, registered together: the manager, its helpers, the parameter
/// beans (setters with their Java types) and the answer objects (getters).
/// </summary>
public sealed class SdkClasses
{
    /// <summary>
    /// Type descriptor of a Java string, in the slashed form that signatures use; the class names
    /// passed to constructors use dots.
    /// </summary>
    private const string S = "Ljava/lang/String;";
    private const string Bean = "com.corvane.wyrsdk.bean.";

    /// <summary>
    /// vm.Register returns the object it was given, so one statement can both register a class and
    /// keep it. A name already taken makes Register throw and ends the constructor with the earlier
    /// classes still registered, so this can run only once per VM.
    /// </summary>
    private SdkClasses(StandInVm vm)
    {
        Integer = vm.Register(new IntegerClass());
        var sets = vm.Register(new HashSetClass());
        HashMap = vm.Register(new HashMapClass(sets));
        ArrayList = vm.Register(new ArrayListClass());
        Bundle = vm.Register(new BundleClass());
        ChannelType = vm.Register(new ChannelTypeClass());
        vm.Register(new GameLanguageClass());
        var builder = vm.Register(new PaymentParamsBuilderClass());
        vm.Register(new PaymentParamsClass(builder));
        ProductInfo = vm.Register(new ProductInfoClass());
        vm.Register(new ThreadHelperClass());
        GuestId = vm.Register(new GuestIdCompatibleClass());
        vm.Register(new AgeInfoCompatibleClass());
        // The lambda reads vm.Settings.SdkOutcomes when it is invoked, so the class sees the
        // outcomes held at that moment, not those at registration.
        vm.Register(new RequestPermissionManagerClass(() => vm.Settings.SdkOutcomes));
        vm.Register(new SystemSettingToolsClass(() => vm.Settings.SdkOutcomes));
        Push = vm.Register(new ZorvuPushSdkManagerClass());
        // The push manager carries three further classes, and each needs its own registration
        // because the VM finds classes by name.
        vm.Register(Push.EventTypes);
        vm.Register(Push.Messages);
        vm.Register(Push.NotificationParams);
        vm.Register(new JSONObjectClass());
        Toasts = vm.Register(new ToastUtilsClass());
        // Has no getters: it gives the VM a class by this name, which the signature of setType on
        // the web options below refers to.
        vm.Register(new SdkRecordClass("com.corvane.wyrsdk.web.ZorvuWebType"));
        // Each triple is getter name, result type and key in SdkRecord.Values. A key absent from
        // the record reads as Java's default for the type, so a User made without "loginChannel"
        // returns 0 from getLoginChannel.
        User = vm.Register(new SdkRecordClass(Bean + "User",
            ("getAccountId", S, "accountId"), ("getGlobalId", S, "globalId"), ("getUserName", S, "userName"), ("getToken", S, "token"),
            ("getLoginChannel", "I", "loginChannel"), ("getChannelUserName", S, "channelUserName"), ("getChannelUserIconUrl", S, "channelUserIconUrl"),
            ("getUserAgeType", "I", "userAgeType"), ("getChannelUserFirstName", S, "channelUserFirstName"), ("getChannelUserLastName", S, "channelUserLastName"),
            ("getChannelUserId", S, "channelUserId"), ("getPrivacyInfo", S, "privacyInfo")));
        ChannelLoginData = vm.Register(new SdkRecordClass(Bean + "ChannelLoginData",
            ("getChannelId", "I", "channelId"), ("getChannelUserId", S, "channelUserId"), ("getChannelLoginToken", S, "channelLoginToken"),
            ("getChannelUserName", S, "channelUserName"), ("getChannelUserFirstName", S, "channelUserFirstName"), ("getChannelUserLastName", S, "channelUserLastName"),
            ("getChannelUserIconUrl", S, "channelUserIconUrl"), ("getChannelLoginAccount", S, "channelLoginAccount")));
        ChannelUserInfo = vm.Register(new SdkRecordClass(Bean + "ChannelUserInfo", ("getUserId", S, "userId"), ("getChannelId", "I", "channelId")));
        DeviceInfo = vm.Register(new SdkRecordClass(Bean + "DeviceInfo",
            ("getUdid", S, "udid"), ("getAndroidID", S, "androidID"), ("getAdvertisingID", S, "advertisingID"), ("getLocation", S, "location")));
        OrderStatus = vm.Register(new SdkRecordClass(Bean + "SdkOrderStatus", ("getOrderStatusCode", "I", "code")));
        // Descriptors of nested answer objects are built from the dotted name: a.b.C becomes
        // La/b/C; after the replacement. Put a record made by OrderStatus under "status": the type
        // check in SdkRecordClass covers int, long, boolean and String only.
        Order = vm.Register(new SdkRecordClass(Bean + "OrderInfo",
            ("getChannelProductId", S, "channelProductId"), ("getGoodsId", "I", "goodsId"),
            ("getSdkOrderStatus", "L" + (Bean + "SdkOrderStatus").Replace('.', '/') + ";", "status"), ("getSdkOrderId", S, "sdkOrderId")));
        AgeGateItem = vm.Register(new SdkRecordClass(Bean + "AgeGateItem", ("getType", "I", "type"), ("getAgeRating", S, "ageRating")));
        AgeGateResult = vm.Register(new SdkRecordClass(Bean + "CheckAgeGateResult",
            ("getAgeGateItem", "L" + (Bean + "AgeGateItem").Replace('.', '/') + ";", "item"), ("getLawRegion", "I", "lawRegion")));
        DeepLinkData = vm.Register(new SdkRecordClass(Bean + "DeepLinkData",
            ("getExtInfo", S, "extInfo"), ("isFirstInstallData", "Z", "isFirstInstall"), ("getLinkID", S, "linkID"), ("getActionID", S, "actionID")));
        OpenAppData = vm.Register(new SdkRecordClass(Bean + "OpenAppData", ("toJson", S, "json")));

        // In the bean classes each setter call stores its argument in SdkBean.Values under the
        // setter's own name, such as "setTitle", and a second call overwrites the first.
        vm.Register(new SdkBeanClass(Bean + "FacebookMessengerShareContent",
            ("setPageID", S), ("setTitle", S), ("setSubTitle", S), ("setActionUrl", S), ("setImageUrl", S), ("setActionButtonText", S)));
        vm.Register(new SdkBeanClass(Bean + "DeepLinkPageParam", ("setTitle", S), ("setDesc", S), ("setTemplateID", "I"), ("setShareImageUrl", S)));
        vm.Register(new SdkBeanClass(Bean + "AIHelpUserInfo",
            ("setUserId", S), ("setUserName", S), ("setServerId", S), ("setTags", "Ljava/util/ArrayList;"), ("setCustomData", "Ljava/util/HashMap;")));
        vm.Register(new SdkBeanClass(Bean + "AIHelpConversationParam", ("setStoryNode", S), ("setWelcomeText", S), ("setBotSupport", "Z"), ("setShowConversationInBotPage", "Z")));
        vm.Register(new SdkBeanClass(Bean + "GameContactUsParam", ("setMail", S), ("setContent", S), ("setParam", S)));
        vm.Register(new SdkBeanClass(Bean + "WebOptions",
            ("setHideBottomBar", "Z"), ("setEnableForwardButton", "Z"), ("setEnableBackButton", "Z"), ("setEnableRefreshButton", "Z"), ("setDisableBackKeyEvent", "Z")));
        vm.Register(new SdkBeanClass(Bean + "VibrateParam", ("setDuration", "J"), ("setAmplitude", "I")));
        vm.Register(new SdkBeanClass(Bean + "RequestSocialChannelTokenParam", ("setPlatform", "I"), ("setChannelName", S), ("setUid", "J"), ("setRole", "I")));
        vm.Register(new SdkBeanClass(Bean + "GetAnnouncementParam", ("setType", "I")));
        vm.Register(new SdkBeanClass(Bean + "ChatLoginParam", ("setWorldAllot", "I")));
        vm.Register(new SdkBeanClass("com.corvane.wyrsdk.chat.bean.JoinWorldRoomParam", ("setWorldRoomID", S), ("setLang", S)));
        // The array selects the overload with constructor parameters: the signature becomes
        // (Ljava/lang/String;ZZ)V, the bean has no setters, and the arguments land under
        // "<init>0", "<init>1" and "<init>2".
        vm.Register(new SdkBeanClass("com.corvane.wyrsdk.web.ZorvuUrl", [S, "Z", "Z"]));
        vm.Register(new SdkBeanClass("com.corvane.wyrsdk.web.ZorvuWebOptions",
            ("setEnableWebBack", "Z"), ("setShowShareMenuItem", "Z"), ("setShowRefreshMenuItem", "Z"), ("setBackgroundColor", S),
            ("setType", "Lcom/corvane/wyrsdk/web/ZorvuWebType;")));

        vm.Register(new SdkBeanClass(Bean + "FacebookGameRequestContent", ("setTitle", S), ("setMessage", S), ("setRecipients", "Ljava/util/ArrayList;"), ("setData", S)));
        // StaticField has to be chained before Register, because a bound class refuses new
        // members. It returns the class itself, so the chain still yields a JavaClass.
        vm.Register(new JavaClass("com.corvane.wyrsdk.callback.SDK_CALLBACK_CODES").StaticField("LOGIN_FAIL", "I", ZorvuSdkApiManagerClass.LoginFail));
        vm.Register(new AppUtilsClass(() => vm.Settings.SdkOutcomes));
        const string Saved = "com.corvane.wyrsdk.savedgames.bean.";
        SnapshotMetadata = vm.Register(new SdkRecordClass(Saved + "SnapshotMetadata", ("getLastModifiedTimestamp", "J", "time")));
        // "[B" is a Java byte array; NewSnapshot fills "data" with the UTF-8 bytes of its text.
        SnapshotContents = vm.Register(new SdkRecordClass(Saved + "SnapshotContents", ("readFully", "[B", "data")));
        Snapshot = vm.Register(new SdkRecordClass(Saved + "Snapshot",
            ("getMetadata", "L" + (Saved + "SnapshotMetadata").Replace('.', '/') + ";", "metadata"),
            ("getSnapshotContents", "L" + (Saved + "SnapshotContents").Replace('.', '/') + ";", "contents")));
        vm.Register(new BitmapFactoryClass(vm.Register(BitmapFactoryClass.NewBitmapClass())));
        BitmapUtils = vm.Register(new BitmapUtilsClass(vm.Register(new JavaClass(BitmapUtilsClass.DrawableName))));

        // The manager gets this object while it is still being built: the properties assigned
        // above are set, but ApiUrl, CommonBI and Chat stay null until the lines below run, so its
        // constructor can't use those three.
        Manager = vm.Register(new ZorvuSdkApiManagerClass(this));

        // the holders of the SDKs' server addresses
        ApiUrl = vm.Register(new ApiUrlClass());
        vm.Register(new WFRequestUrlClass());
        vm.Register(new PushApiUrlClass());
        vm.Register(new ChatApiConstantClass());
        vm.Register(new CorvaneApiUrlClass());
        CommonBI = vm.Register(new ZorvuCommonBIManagerClass());
        Chat = vm.Register(new ZorvuChatApiManagerClass(ArrayList));
        // The companions come from the chat manager just built, so they can be registered only
        // after it.
        foreach (var companion in Chat.Companions) vm.Register(companion);
    }

    /// <summary>
    /// The properties are set once, by the constructor, so they keep pointing to the same class
    /// objects even after a class is taken out of the VM with Unregister.
    /// </summary>
    public IntegerClass Integer { get; }
    public HashMapClass HashMap { get; }
    public ArrayListClass ArrayList { get; }
    public BundleClass Bundle { get; }
    public ChannelTypeClass ChannelType { get; }
    public ProductInfoClass ProductInfo { get; }
    public GuestIdCompatibleClass GuestId { get; }
    public ZorvuPushSdkManagerClass Push { get; }
    public ToastUtilsClass Toasts { get; }
    public BitmapUtilsClass BitmapUtils { get; }
    public SdkRecordClass Snapshot { get; }
    public SdkRecordClass SnapshotMetadata { get; }
    public SdkRecordClass SnapshotContents { get; }

    /// <summary>A saved game as the cloud keeps it: its time (milliseconds) and its data as UTF-8 text.</summary>
    public SdkRecord NewSnapshot(long time, string data) => Snapshot.New(new Dictionary<string, object?>
    {
        ["metadata"] = SnapshotMetadata.New(new Dictionary<string, object?> { ["time"] = time }),
        ["contents"] = SnapshotContents.New(new Dictionary<string, object?> { ["data"] = System.Text.Encoding.UTF8.GetBytes(data) }),
    });
    public SdkRecordClass User { get; }
    public SdkRecordClass ChannelLoginData { get; }
    public SdkRecordClass ChannelUserInfo { get; }
    public SdkRecordClass DeviceInfo { get; }
    public SdkRecordClass OrderStatus { get; }
    public SdkRecordClass Order { get; }
    public SdkRecordClass AgeGateItem { get; }
    public SdkRecordClass AgeGateResult { get; }
    public SdkRecordClass DeepLinkData { get; }
    public SdkRecordClass OpenAppData { get; }
    public ZorvuSdkApiManagerClass Manager { get; }
    public ApiUrlClass ApiUrl { get; }
    public ZorvuCommonBIManagerClass CommonBI { get; }
    public ZorvuChatApiManagerClass Chat { get; }

    /// <summary>Registers every SDK class with the VM.</summary>
    public static SdkClasses Register(StandInVm vm) => new(vm);
}
