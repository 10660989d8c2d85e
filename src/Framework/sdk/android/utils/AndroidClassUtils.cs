/*
 * Converts between C# values and the Java objects that the SDK takes and returns. The bean
 * builders create a Java object, fill it through its setters or constructor and return it
 * undisposed, so the caller decides when to release it. The list and map helpers supply collection
 * arguments, and the array readers copy Java collections into C# arrays. The chat readers hand
 * over to FromJava of the bean types, and the chat callbacks build their dictionaries from the
 * results. The only state kept between calls is the shared map behind GetHashMap, which a lock
 * guards.
 */
using Assets.ZORVU.Scripts.Android.Bean;
using Assets.ZORVU.Scripts.Android.Bean.Chat;
using HostEngine.Java;
using Script.Android.Bean.Chat;
using Script.Android.Constant;
using Scripts.Android.Bean;
using ZORVU.Scripts.Common.AiHelp;
using ZORVU.Scripts.Common.Chat;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace ZORVU.Scripts.Android.Utils;

/// <summary>
/// Java beans built from the facade's parameters (setters called in a fixed order), Java lists and maps built
/// from C# values, and Java results read back. Booleans pass as Java booleans, ints as 32-bit, longs as 64-bit,
/// texts as Java strings and null as Java null. Nothing here catches: a failing Java call reaches the caller.
/// </summary>
public static class AndroidClassUtils
{
    public const string PaymentParams = "com.corvane.wyrsdk.bean.PaymentParams";
    public const string HashMap = "java.util.HashMap";
    public const string ArrayList = "java.util.ArrayList";

    /// <summary>
    /// Guards the two fields below and the emptying and refilling of the shared map.
    /// </summary>
    private static readonly object s_HashMapLock = new();
    private static AndroidJavaObject? _sHashMap;
    /// <summary>
    /// The VM in which the shared map was created; GetHashMap compares it by identity with the
    /// current one before using the map again.
    /// </summary>
    private static IJavaVM? s_HashMapVm;

    public static AndroidJavaObject GetAndroidFacebookMessengerShareContent(FacebookMessengerShareContent content)
    {
        var bean = new AndroidJavaObject(AndroidClassName.FacebookMessengerShareContent);
        bean.Call("setPageID", content.PageId);
        bean.Call("setTitle", content.Title);
        bean.Call("setSubTitle", content.SubTitle);
        bean.Call("setActionUrl", content.ActionUrl);
        bean.Call("setImageUrl", content.ImageUrl);
        bean.Call("setActionButtonText", content.ActionButtonText);
        return bean;
    }

    public static AndroidJavaObject GetAndroidDeepLinkPageParam(DeepLinkPageParam? param)
    {
        var bean = new AndroidJavaObject(AndroidClassName.DeepLinkPageParam);
        // Without parameters the bean goes back as its constructor left it, with no setter called,
        // and not as null.
        if (param is null) return bean;
        bean.Call("setTitle", param.Title);
        bean.Call("setDesc", param.Desc);
        bean.Call("setTemplateID", param.TemplateID);
        bean.Call("setShareImageUrl", param.ShareImage);
        return bean;
    }

    public static AndroidJavaObject GetAiHelpUserInfo(AiHelpUserInfo info)
    {
        var bean = new AndroidJavaObject(AndroidClassName.AiHelpUserInfo);
        bean.Call("setUserId", info.UserId);
        bean.Call("setUserName", info.UserName);
        bean.Call("setServerId", info.ServerId);
        // Null and empty tags both reach Java as null, because TransJavaArrayList makes no empty
        // list. Custom data differs: an empty dictionary becomes an empty map.
        bean.Call("setTags", TransJavaArrayList(info.Tags));
        // Needs a map of its own: the shared one from GetHashMap would be emptied by the next call
        // while the bean might still refer to it.
        bean.Call("setCustomData", TransJavaHashMap(info.CustomData));
        return bean;
    }

    public static AndroidJavaObject GetAiHelpConversationParam(AiHelpConversationParam param)
    {
        var bean = new AndroidJavaObject(AndroidClassName.AiHelpConversationParam);
        bean.Call("setStoryNode", param.StoryNode);
        bean.Call("setWelcomeText", param.WelcomeText);
        bean.Call("setBotSupport", param.IsBotSupport);
        bean.Call("setShowConversationInBotPage", param.ShowConversationInBotPage);
        return bean;
    }

    public static AndroidJavaObject GetGameContactUsParam(string? mail, string? content, string? extInfo)
    {
        var bean = new AndroidJavaObject(AndroidClassName.GameContactUsParam);
        // Mail and content are set only when given, so a null leaves the bean's own value in
        // place; extInfo is passed on even when it is null.
        if (mail is not null) bean.Call("setMail", mail);
        if (content is not null) bean.Call("setContent", content);
        bean.Call("setParam", extInfo);
        return bean;
    }

    public static AndroidJavaObject GetAndroidWebOptions(OpenWebParam param)
    {
        var bean = new AndroidJavaObject(AndroidClassName.WebOptions);
        // The Java option is the reverse of the C# one: showToolBar true calls setHideBottomBar
        // with false.
        bean.Call("setHideBottomBar", !param.showToolBar);
        bean.Call("setEnableForwardButton", param.enableForward);
        bean.Call("setEnableBackButton", param.enableGoback);
        bean.Call("setEnableRefreshButton", param.enableRefresh);
        bean.Call("setDisableBackKeyEvent", param.disableAndroidBackKeyEvent);
        return bean;
    }

    public static AndroidJavaObject GetVibrateParam(long duration, int amplitude)
    {
        var bean = new AndroidJavaObject(AndroidClassName.VibrateParam);
        // The duration goes over as a 64-bit long and the amplitude as a 32-bit int, so changing
        // either C# type changes the Java call.
        bean.Call("setDuration", duration);
        bean.Call("setAmplitude", amplitude);
        return bean;
    }

    public static AndroidJavaObject GetRequestSocialChannelTokenParam(RequestSocialChannelTokenParam param)
    {
        var bean = new AndroidJavaObject(AndroidClassName.RequestSocialChannelTokenParam);
        bean.Call("setPlatform", param.Platfrom);
        bean.Call("setChannelName", param.ChannelName);
        bean.Call("setUid", (long)param.UID);
        bean.Call("setRole", param.Role);
        return bean;
    }

    public static AndroidJavaObject GetAnnouncementParam(int type)
    {
        var bean = new AndroidJavaObject(AndroidClassName.GetAnnouncementParam);
        bean.Call("setType", type);
        return bean;
    }

    /// <summary>
    /// The values go to the Java constructor and not to setters, so their order and types must
    /// match it.
    /// </summary>
    public static AndroidJavaObject GetZorvuUrl(string? url, bool enableCache, bool appendPlatform) =>
        new(AndroidClassName.ZorvuUrl, url, enableCache, appendPlatform);

    public static AndroidJavaObject GetZorvuWebOptions(OpenZorvuWebParam param)
    {
        var bean = new AndroidJavaObject(AndroidClassName.ZorvuWebOptions);
        bean.Call("setEnableWebBack", param.showBack);
        bean.Call("setShowShareMenuItem", param.showShare);
        bean.Call("setShowRefreshMenuItem", param.showRefresh);
        bean.Call("setBackgroundColor", param.backgroundColorHexString);
        return bean;
    }

    public static AndroidJavaObject GetZorvuWebOptions(OpenZorvuWebParam param, int webType)
    {
        var bean = GetZorvuWebOptions(param);
        using var typeClass = new AndroidJavaClass(AndroidClassName.ZorvuWebType);
        // The Java type is looked up by name: webType 1 gives "PAY", and any other number, such as
        // 0 or 2, gives "DEFAULT". Both references used for the lookup are released on return,
        // after the setter has run.
        using var type = typeClass.CallStatic<AndroidJavaObject>("valueOf", webType == 1 ? "PAY" : "DEFAULT");
        bean.Call("setType", type);
        return bean;
    }

    public static AndroidJavaObject GetChatLoginParam(int worldAllot)
    {
        var bean = new AndroidJavaObject(AndroidClassName.ChatLoginParam);
        bean.Call("setWorldAllot", worldAllot);
        return bean;
    }

    public static AndroidJavaObject GetJoinWorldRoomParam(string? worldRoomId, string? lang)
    {
        var bean = new AndroidJavaObject(AndroidClassName.JoinWorldRoomParam);
        bean.Call("setWorldRoomID", worldRoomId);
        bean.Call("setLang", lang);
        return bean;
    }

    /// <summary>The Java channel object of a channel number (a fresh class reference per call).</summary>
    public static AndroidJavaObject GetChannelType(int channelId)
    {
        using var channelClass = new AndroidJavaClass(AndroidClassName.ChannelType);
        // Only the class reference is released here; the channel object belongs to the caller.
        return channelClass.CallStatic<AndroidJavaObject>("getChannel", channelId);
    }

    /// <summary>A new Java map of every entry's text form, in the dictionary's order; a null value goes as "".</summary>
    public static AndroidJavaObject? TransJavaHashMap(Dictionary<string, object>? dict)
    {
        // Null stays null, while an empty dictionary gives an empty map.
        if (dict is null) return null;
        var map = new AndroidJavaObject(HashMap);
        Fill(map, dict);
        return map;
    }

    /// <summary>The one shared Java map, cleared and refilled; two callers cannot hold it at once.</summary>
    public static AndroidJavaObject? GetHashMap(Dictionary<string, object>? dict)
    {
        // Null leaves the shared map as it is, with the entries of the last call still in it.
        if (dict is null) return null;
        lock (s_HashMapLock)
        {
            var vm = JavaVM.Current;
            // The map is created on first use and again when the current VM is a different one,
            // since a Java reference is only good in the VM it came from.
            if (_sHashMap is null || !ReferenceEquals(s_HashMapVm, vm))
            {
                _sHashMap = new AndroidJavaObject(HashMap);
                s_HashMapVm = vm;
            }
            else
            {
                // Without this, keys of the previous call would survive: {"a": 1} followed by
                // {"b": 2} would send both.
                _sHashMap.Call("clear");
            }
            Fill(_sHashMap, dict);
            // The lock covers the refill and not the caller's later use. The next call with a
            // dictionary rewrites this same object, so the contents hold only until then, and the
            // caller must not dispose it.
            return _sHashMap;
        }
    }

    /// <summary>Null or empty gives null, not an empty list.</summary>
    public static AndroidJavaObject? TransJavaArrayList(string[]? array)
    {
        if (array is null || array.Length == 0) return null;
        var list = new AndroidJavaObject(ArrayList);
        // Java's add returns a boolean, so the call names bool although the result is not needed.
        foreach (var s in array) list.Call<bool>("add", s);
        return list;
    }

    public static string[] GetStringArrayByJavaListObject(AndroidJavaObject? list)
    {
        if (list is null || list.Call<bool>("isEmpty")) return [];
        int size = list.Call<int>("size");
        var result = new string[size];
        for (int i = 0; i < size; i++)
        {
            using var item = list.Call<AndroidJavaObject>("get", i);
            // Takes the text form of whatever the element is, so a Java Integer 7 becomes "7". A
            // null element stays null in the array, which keeps the positions equal to those in
            // the Java list.
            result[i] = item?.Call<string>("toString") ?? null!;
        }
        return result;
    }

    public static int[] GetIntArrayByJavaIntSetObject(AndroidJavaObject? set)
    {
        if (set is null || set.Call<bool>("isEmpty")) return [];
        set.Call<int>("size");
        // A Java set has no access by index, so its elements are fetched as one array, in the
        // set's own iteration order.
        var items = set.Call<AndroidJavaObject[]>("toArray") ?? [];
        var result = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            result[i] = items[i].Call<int>("intValue");
            // The references arrive together in an array, so each is released by hand once its
            // number has been read.
            items[i].Dispose();
        }
        return result;
    }

    public static int[] GetIntArrayByJavaListObject(AndroidJavaObject? list)
    {
        if (list is null || list.Call<bool>("isEmpty")) return [];
        int size = list.Call<int>("size");
        var result = new int[size];
        for (int i = 0; i < size; i++)
        {
            using var item = list.Call<AndroidJavaObject>("get", i);
            // Each element must be a Java number; there is no fallback for a null one, unlike in
            // GetStringArrayByJavaListObject, since an int cannot stand for it.
            result[i] = item.Call<int>("intValue");
        }
        return result;
    }

    public static byte[] GetBytesByAndroidDrawable(AndroidJavaObject drawable)
    {
        using var utils = new AndroidJavaClass(AndroidClassName.BitmapUtils);
        // A null from Java becomes an empty array, so callers can read the length without a null
        // check.
        return utils.CallStatic<byte[]>("drawable2Bytes", drawable) ?? [];
    }

    public static DeviceInfo GetDeviceInfo(AndroidJavaObject? info)
    {
        var result = new DeviceInfo();
        // A null Java object gives a DeviceInfo with its initial values, so the caller gets an
        // object either way.
        if (info is null) return result;
        result.UDID = info.Call<string>("getUdid");
        result.AndroidID = info.Call<string>("getAndroidID");
        result.ADID = info.Call<string>("getAdvertisingID");
        result.LocationInfo = info.Call<string>("getLocation");
        return result;
    }

    public static ChannelUserInfo GetChannelUserInfoByAndroidChannelUserInfo(AndroidJavaObject? info)
    {
        var result = new ChannelUserInfo();
        // As in GetDeviceInfo, null gives an object that has not been filled in.
        if (info is null) return result;
        result.ChannelUID = info.Call<string>("getUserId");
        result.ChannelID = info.Call<int>("getChannelId");
        return result;
    }

    private static void Fill(AndroidJavaObject map, Dictionary<string, object> dict)
    {
        // Values go over as text: {"level": 7, "vip": true, "note": null} arrives as "7", "True"
        // and "". Java's put returns the value it replaced, which is null for a new key, hence the
        // conditional Dispose.
        foreach (var (key, value) in dict) map.Call<AndroidJavaObject>("put", key, value?.ToString() ?? "")?.Dispose();
    }

    // ---- chat ----

    public static ContactItem GetContactItem(AndroidJavaObject? obj) => ContactItem.FromJava(obj);

    /// <summary>
    /// Serves both received messages and message history; null is passed on unchecked, so a caller
    /// that must have an object checks first, as OnMessageReceiveListener does with Required.
    /// </summary>
    public static MessageItem GetMessageItem(AndroidJavaObject? obj) => MessageItem.FromJava(obj);

    /// <summary>
    /// OnSendMsgCallback rules out null for a sent message but passes a failed send's result as it
    /// comes, so FromJava can be given null.
    /// </summary>
    public static SendMsgResult GetSendMsgResult(AndroidJavaObject? obj) => SendMsgResult.FromJava(obj);

    /// <summary>
    /// The result can carry a Java list in WorldRoomList, which the caller disposes after reading
    /// the rooms, as OnQueryWorldRoomListCallback does.
    /// </summary>
    public static QueryWorldRoomListResult GetQueryWorldRoomListResult(AndroidJavaObject? obj) => QueryWorldRoomListResult.FromJava(obj);

    public static WorldRoom GetWorldRoom(AndroidJavaObject? obj) => WorldRoom.FromJava(obj);

    /// <summary>The message type of the SDK's type text; any other text (null included) is Unknown.</summary>
    public static ChatMessageType GetMsgType(string? type) => type switch
    {
        "MsgP2P" => ChatMessageType.MessageTypeP2P,
        "MsgGroup" => ChatMessageType.MessageTypeGroup,
        "MsgBroadcast" => ChatMessageType.MessageTypeBroadcast,
        "MsgSystem" => ChatMessageType.MessageTypeSystem,
        "MsgGroupSystem" => ChatMessageType.MessageTypeGroupSystem,
        "MsgWorld" => ChatMessageType.MessageTypeWorldRoom,
        _ => ChatMessageType.MessageTypeUnknown,
    };

    /// <summary>The SDK's text of a message type; Unknown and any value outside the enum give "".</summary>
    public static string GetMsgTypeString(ChatMessageType type) => type switch
    {
        ChatMessageType.MessageTypeP2P => "MsgP2P",
        ChatMessageType.MessageTypeGroup => "MsgGroup",
        ChatMessageType.MessageTypeBroadcast => "MsgBroadcast",
        ChatMessageType.MessageTypeSystem => "MsgSystem",
        ChatMessageType.MessageTypeGroupSystem => "MsgGroupSystem",
        ChatMessageType.MessageTypeWorldRoom => "MsgWorld",
        _ => "",
    };
}
