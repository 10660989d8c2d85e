using Framework.App;
using HostEngine;
using NLua;
using ZORVU.Scripts.Common.AiHelp;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Velbrook.SDK;

/// <summary>
/// The feature calls of the facade for web views, customer support, vibration and the word filter. Web views
/// open http(s) addresses only; the check is made at the API, which every path from the scripts passes.
/// </summary>
public partial class ZorvuPlatform
{
    public const string StoryNode = "StoryNode";

    // ---- web views and web services ----

    /// <summary>closeWebAction is called once the view closes, or at once when the address is refused.</summary>
    public void OpenWebView(string urlStr, bool hideToolBar, Action? closeWebAction) =>
        ZORVUSDKAPI.Instance.OpenWebview(urlStr, hideToolBar, Closed("OpenWebView", closeWebAction));

    /// <summary>As <see cref="OpenWebView"/>, for the SDK's own web view.</summary>
    public void OpenZorvuWebView(string url, OpenZorvuWebParam param, Action? closeWebAction) =>
        ZORVUSDKAPI.Instance.OpenZorvuWebview(url, param, Closed("OpenZorvuWebView", closeWebAction));

    public void CacheZorvuWebView(string url, Action<bool>? action) => ZORVUSDKAPI.Instance.CacheZorvuWebview(url, Answer("CacheZorvuWebView", action, required: false));

    public void CleanZorvuWebCache(string url) => ZORVUSDKAPI.Instance.CleanZorvuWebCache(url);

    public void CleanAllZorvuWebCache() => ZORVUSDKAPI.Instance.CleanAllZorvuWebCache();

    public void CallZorvuWebJSFunction(string data, Action<string>? action) =>
        ZORVUSDKAPI.Instance.CallZorvuWebJSFunction(data, Answer("CallZorvuWebJSFunction", action, required: false));

    /// <summary>The token answer as JSON text (it is never logged).</summary>
    public void GetWebAuthToke(int authType, Action<string>? authGetCb) =>
        ZORVUSDKAPI.Instance.GetWebAuthToken((WebAuthTokenType)authType, Answer("GetWebAuthToke", authGetCb, required: false));

    // ---- customer support ----

    /// <summary>tags: the table's integer-keyed texts (empty for nil); extra: its string-keyed texts (empty for nil).</summary>
    public void ShowConversation(string playerName, string playerID, string playerServerId, LuaTable? tags, LuaTable? extra) =>
        ZORVUSDKAPI.Instance.ShowConversation(playerName, playerID, playerServerId, Tags("ShowConversation", tags), Extra("ShowConversation", extra));

    public void ShowFAQ(string name, string playerID, LuaTable? tags, LuaTable? extra) =>
        ZORVUSDKAPI.Instance.ShowFaq(name, playerID, Tags("ShowFAQ", tags), Extra("ShowFAQ", extra));

    public void UpdateUserInfoToAIHelp(string playerName, string playerID, string playerServerId, LuaTable? tags, LuaTable? extra) =>
        ZORVUSDKAPI.Instance.UpdateAiHelpUserInfo(new AiHelpUserInfo
        {
            UserId = playerID,
            UserName = playerName,
            ServerId = playerServerId,
            Tags = Tags("UpdateUserInfoToAIHelp", tags),
            CustomData = Extra("UpdateUserInfoToAIHelp", extra),
        });

    public void ShowSpecFAQ(string faqId) => ZORVUSDKAPI.Instance.ShowSingleFaq(faqId, AiHelpShowConversationMoment.Always, FaqParam(botSupport: true));

    public void ShowSpecFAQSection(string faqSectionId) =>
        ZORVUSDKAPI.Instance.ShowFaqSection(faqSectionId, AiHelpShowConversationMoment.Always, FaqParam(botSupport: true));

    public void ShowAllFaqSections() => ZORVUSDKAPI.Instance.ShowAllFaqSections(AiHelpShowConversationMoment.Always, FaqParam(botSupport: false));

    /// <summary>The unread count, each time the SDK reports it; replaces any earlier listener (none when null, logged).</summary>
    public void SetAIHelpMsgCountAction(Action<int>? aiHelpMsgCountAction)
    {
        if (aiHelpMsgCountAction is null)
        {
            Debug.LogError(LogPrefix + "SetAIHelpMsgCountAction: no callback, the unread count is not reported");
            ZORVUSDKAPI.Instance.SetAiHelpUnreadMessageCountPollingListener(null);
            return;
        }
        ZORVUSDKAPI.Instance.SetAiHelpUnreadMessageCountPollingListener(Answer("SetAIHelpMsgCountAction", aiHelpMsgCountAction, required: true));
    }

    public void OpenAiHelpPush() => ZORVUSDKAPI.Instance.OpenAiHelpPush();

    public void ContactUs(string email, string content, string extra, Action<LuaTable>? action) =>
        ZORVUSDKAPI.Instance.GameContectUs(email, content, extra, TableAnswer("ContactUs", action, required: true));

    // ---- device and word filter ----

    public void DeviceShakeOnIos(int shakeType) => ZORVUSDKAPI.Instance.IosFeedBack((IOSFeedBackType)shakeType);

    public void DeviceShakeOnAndroid(int duration, int power) => ZORVUSDKAPI.Instance.AndroidFeedBack(duration, power);

    public void InitWordFilter() => ZORVUSDKAPI.Instance.InitWordFilter();

    public bool ReviewContent(string content) => ZORVUSDKAPI.Instance.ReviewContent(content);

    public string ReviewAndReplaceContent(string content) => ZORVUSDKAPI.Instance.ReviewAndReplaceContent(content);

    // ---- conversions ----

    private static AiHelpConversationParam FaqParam(bool botSupport) => new()
    {
        IsBotSupport = botSupport,
        WelcomeText = "",
        ShowConversationInBotPage = true,
        StoryNode = StoryNode,
    };

    internal static string[] Tags(string what, LuaTable? tags) =>
        tags is null ? [] : LuaBinder.TableEntries<long, string>(tags, what + " tags").Select(e => e.Value).ToArray();

    internal static Dictionary<string, object> Extra(string what, LuaTable? extra)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (extra is null) return result;
        foreach (var (key, value) in LuaBinder.TableEntries<string, string>(extra, what + " extra")) result[key] = value;
        return result;
    }

    private static Action Closed(string what, Action? closeWebAction) => () => Post(what, () => closeWebAction?.Invoke());
}
