/*
 * Turns native ad messages into calls on actions that callers have registered. OnReceivedMessage
 * parses the envelope, then the content where the command carries JSON, and Dispatch picks the
 * slot and result type for that command. Event slots filled by the Set methods stay in place and
 * can fire many times, while slots filled by requests such as Init or FetchRemoteConfig are
 * emptied when their answer arrives. Instance gives the component that owns these slots, so an
 * action must be set on it before its message comes, or that message has no receiver.
 */
using System.Text.Json;
using CVAdvertise;
using Framework.Core;
using HostEngine;
using Action1 = System.Action<System.Collections.Generic.Dictionary<string, object>>;

namespace CVAdvertiseiOS;

/// <summary>
/// The iOS ad backend's receiver: the native side's JSON messages become the same payload dictionaries the
/// Android backend delivers, handed to the actions set here. Its outgoing calls send nothing in this build.
/// Messages arrive through the engine's message delivery (<c>OnReceivedMessage</c> on its object).
/// </summary>
public class CvAdiOSManager : Component
{
    private static readonly PerRun<Holder> s_Holder = new(() => new Holder());

    /// <summary>
    /// Gates the log lines written by Print and nothing else: the error for a malformed message is
    /// logged even when this is false.
    /// </summary>
    public bool EnablePrint = true;

    /// <summary>
    /// These six slots each hold one waiting answer. A request stores its action here, and Dispatch
    /// empties the slot before it invokes the action, so one request gets at most one call. A
    /// second request made before the answer replaces the first action, which is then not called.
    /// </summary>
    private Action? initAction;
    private Action<string[]>? interstitialListAction;
    private Action<string[]>? rewardListAction;
    private Action<string>? fetchRemoteConfigAction;
    private Action<string>? umpRequestAction;
    private Action<string>? umpRepresentAction;

    /// <summary>
    /// Event slots, unlike the ones above, are not cleared after use: the same action runs for each
    /// message of its kind until its setter stores another. With a null slot the event is logged,
    /// if printing is on, and dropped.
    /// </summary>
    private Action1? bannerLoadAction, bannerFailAction, bannerWillPresentAction, bannerDidDismissAction, bannerLeaveAppAction,
        bannerClickAction, bannerDidPayRevenueAction, bannerDidExpandAction, bannerDidCollapseAction;
    private Action1? interstitialDidReceiveAction, interstitialDidFailAction, interstitialWillPresentAction, interstitialFailToPresentAction,
        interstitialWillDismissAction, interstitialDidDismissAction, interstitialLeaveAppAction, interstitialImpressionAction,
        interstitialPaidEventAction, interstitialDidClickAction;
    private Action1? rewardedDidReceiveAction, rewardedFailToReceiveAction, rewardedEarnRewardAction, rewardedFailToPresentAction,
        rewardedDidPresentAction, rewardedDidDismissAction, rewardedImpressionAction, rewardedPaidEventAction, rewardedDidClickAction,
        rewardedVideoDidStartAction, rewardedVideoDidCompleteAction;

    /// <summary>The receiver, made on first use on a persistent object named by a new GUID.</summary>
    public static CvAdiOSManager Instance
    {
        get
        {
            var holder = s_Holder.Value;
            // A held reference can outlive its engine object, so the manager is reused only while
            // IsAlive says so. A replacement starts with empty slots, and actions set on the old
            // one must be set again.
            if (holder.Manager is { } m && EngineObject.IsAlive(m)) return m;
            var go = new GameObject(Guid.NewGuid().ToString());
            DontDestroyOnLoad(go);
            holder.Manager = go.AddComponent<CvAdiOSManager>();
            return holder.Manager;
        }
    }

    /// <summary>The native side's entry point.</summary>
    public void OnReceivedMessage(string? jsonStr)
    {
        MessageCommand message;
        JsonDocument? content = null;
        try
        {
            // The envelope can be disposed at once because MessageCommand keeps only an int and a
            // string, not elements of the document. A null message becomes an empty text, which is
            // not valid JSON, so it ends in the catch below like other malformed input.
            using (var doc = JsonDocument.Parse(jsonStr ?? ""))
                message = MessageCommand.Parse(doc.RootElement);
            var command = (CvAdiOSCommand)message.command;
            // These four commands do not use JSON content: three hand their text to the action as
            // it is, and the init answer has no payload. Parsing them would make a plain text such
            // as ok count as malformed and lose the answer. For the others, empty or missing
            // content is read as an empty object, so the result types fill in null, 0 and false.
            if (command is not (CvAdiOSCommand.FeatchRemoteConfig or CvAdiOSCommand.RequestUMPConsent or CvAdiOSCommand.RepresentUMPConsent or CvAdiOSCommand.InitDidComplete))
                content = JsonDocument.Parse(string.IsNullOrEmpty(message.content) ? "{}" : message.content);
            Dispatch(command, message.content, content?.RootElement ?? default);
        }
        catch (JsonException ex)
        {
            // Only JSON errors are caught here. Another exception, such as an
            // InvalidOperationException thrown by an action, passes to the caller once finally has
            // run.
            Debug.LogError("CvAdiOSManager: a malformed message is ignored: " + ex.Message);
        }
        finally
        {
            // Disposal must wait until Dispatch returns, since the payload lambdas read elements
            // that belong to this document. The finished dictionaries hold strings and numbers of
            // their own, so an action may keep them afterwards.
            content?.Dispose();
        }
    }

    /// <summary>
    /// text and c are two views of one content: text goes to the log and to the text answers, c
    /// feeds the parsers of the result types.
    /// </summary>
    private void Dispatch(CvAdiOSCommand command, string? text, JsonElement c)
    {
        // There is no default case: a command outside this list passes through without a log line
        // or a call, though its content was already parsed and so must be valid JSON.
        switch (command)
        {
            case CvAdiOSCommand.InitDidComplete:
                var init = initAction;
                // Cleared before the call, so the action may itself call Init or InitMax; clearing
                // afterwards would wipe the action it had just stored.
                initAction = null;
                init?.Invoke();
                break;
            // From here each event pairs a log prefix, a slot and a result type. The type decides
            // the dictionary's keys, so a changed type changes what the registered action can look
            // up.
            case CvAdiOSCommand.BannerDidLoad: Call("banner 加载成功:", text, bannerLoadAction, () => BannerLoadResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerDidLoadFail: Call("banner 加载失败:", text, bannerFailAction, () => AdErrorResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerWillPresent: Call("banner 展示广告:", text, bannerWillPresentAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerDidDismiss: Call("banner 关闭广告:", text, bannerDidDismissAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerLeaveApp: Call("banner 离开应用:", text, bannerLeaveAppAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerDidPayRevenue: Call("banner 获得奖励:", text, bannerDidPayRevenueAction, () => PaidEventResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerDidClick: Call("banner 点击:", text, bannerClickAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerDidExpand: Call("banner 展开:", text, bannerDidExpandAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.BannerDidCollapse: Call("banner 收起:", text, bannerDidCollapseAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialDidReceive: Call("Interstitial 加载成功:", text, interstitialDidReceiveAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialDidFail: Call("Interstitial 加载失败:", text, interstitialDidFailAction, () => AdErrorResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialWillPresent: Call("Interstitial 打开:", text, interstitialWillPresentAction, () => AdResult.Parse(c).ToDictionary()); break;
            // Failing to show uses AdPresentErrorResult, which adds desc to the error code;
            // failing to load uses AdErrorResult, which has no such key.
            case CvAdiOSCommand.InterstitialFailToPresent: Call("Interstitial 打开失败:", text, interstitialFailToPresentAction, () => AdPresentErrorResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialWillDismiss: Call("Interstitial 将要关闭:", text, interstitialWillDismissAction, () => AdResult.Parse(c).ToDictionary()); break;
            // The final dismiss carries sdkEvent through AdCloseResult, whereas the will-dismiss
            // event above gives only the three common keys.
            case CvAdiOSCommand.InterstitialDidDismiss: Call("Interstitial 关闭:", text, interstitialDidDismissAction, () => AdCloseResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialDidClick: Call("Interstitial 点击:", text, interstitialDidClickAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialDidRecordImpression: Call("Interstitial 展示价值:", text, interstitialImpressionAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialPayRevenue: Call("Interstitial 获得广告价值:", text, interstitialPaidEventAction, () => PaidEventResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.InterstitialLeaveApp: Call("Interstitial 离开应用:", text, interstitialLeaveAppAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.GetInterstitials:
                Print("Interstitial 获取加载好的插屏:", text);
                var interstitials = interstitialListAction;
                interstitialListAction = null;
                // With no waiting action the list is not parsed, because the null-conditional call
                // skips its arguments too.
                interstitials?.Invoke(ListResult.Parse(c).ToArray());
                break;
            case CvAdiOSCommand.RewardedDidReceive: Call("Rewarded 加载成功:", text, rewardedDidReceiveAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedFailToReceive: Call("Rewarded 加载失败:", text, rewardedFailToReceiveAction, () => AdErrorResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedEarnReward: Call("Rewarded 获得激励:", text, rewardedEarnRewardAction, () => AdEarnRewardResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedFailToPresent: Call("Rewarded 打开失败:", text, rewardedFailToPresentAction, () => AdPresentErrorResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedDidPresent: Call("Rewarded 打开成功:", text, rewardedDidPresentAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedDidDismiss: Call("Rewarded 关闭:", text, rewardedDidDismissAction, () => AdCloseResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedDidRecordImpression: Call("Rewarded 成功展示记录:", text, rewardedImpressionAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedPayRevenue: Call("Rewarded 广告价值:", text, rewardedPaidEventAction, () => PaidEventResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedDidClick: Call("Rewarded 广告点击:", text, rewardedDidClickAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedDidStartPlay: Call("Rewarded 视频播放:", text, rewardedVideoDidStartAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.RewardedDidPlayEnd: Call("Rewarded 视频播放结束:", text, rewardedVideoDidCompleteAction, () => AdResult.Parse(c).ToDictionary()); break;
            case CvAdiOSCommand.GetRewardeds:
                var rewardeds = rewardListAction;
                rewardListAction = null;
                rewardeds?.Invoke(ListResult.Parse(c).ToArray());
                break;
            case CvAdiOSCommand.FeatchRemoteConfig: OneShot(ref fetchRemoteConfigAction, text); break;
            case CvAdiOSCommand.RequestUMPConsent: OneShot(ref umpRequestAction, text); break;
            case CvAdiOSCommand.RepresentUMPConsent: OneShot(ref umpRepresentAction, text); break;
        }
    }

    /// <summary>
    /// Logs first, then builds the payload only if an action is set: with a null action, payload is
    /// not run and the content is not read.
    /// </summary>
    private void Call(string prefix, string? text, Action1? action, Func<Dictionary<string, object>> payload)
    {
        Print(prefix, text);
        action?.Invoke(payload());
    }

    private static void OneShot(ref Action<string>? slot, string? text)
    {
        // Copied to a local so that the field can be null by the time the action runs; a request
        // made inside the action then keeps its slot.
        var action = slot;
        slot = null;
        action?.Invoke(text ?? "");
    }

    private void Print(string prefix, string? text)
    {
        if (EnablePrint) Debug.Log(prefix + text);
    }

    // ---- event setters ----

    public void SetBannerLoadAction(Action1? a) => bannerLoadAction = a;
    /// <summary>
    /// Storing replaces the former action rather than adding to it; null stops the event from being
    /// delivered.
    /// </summary>
    public void SetBannerFailAction(Action1? a) => bannerFailAction = a;
    public void SetBannerWillPresentAction(Action1? a) => bannerWillPresentAction = a;
    public void SetBannerDidDismissAction(Action1? a) => bannerDidDismissAction = a;
    public void SetBannerLeaveAppAction(Action1? a) => bannerLeaveAppAction = a;
    public void SetBannerClickAction(Action1? a) => bannerClickAction = a;
    public void SetBannerDidPayRevenueAction(Action1? a) => bannerDidPayRevenueAction = a;
    public void SetBannerDidExpandAction(Action1? a) => bannerDidExpandAction = a;
    public void SetBannerDidCollapseAction(Action1? a) => bannerDidCollapseAction = a;

    public void SetBannerWillDismissAction(Action1? a)
    {
    }

    public void SetInterstitialDidReceiveAction(Action1? a) => interstitialDidReceiveAction = a;
    public void SetInterstitialDidFailAction(Action1? a) => interstitialDidFailAction = a;
    public void SetInterstitialWillPresentAction(Action1? a) => interstitialWillPresentAction = a;
    public void SetInterstitialFailToPresentAction(Action1? a) => interstitialFailToPresentAction = a;
    public void SetInterstitialWillDismissAction(Action1? a) => interstitialWillDismissAction = a;
    public void SetInterstitialDidDismissAction(Action1? a) => interstitialDidDismissAction = a;
    public void SetInterstitialLeaveAppAction(Action1? a) => interstitialLeaveAppAction = a;
    public void SetInterstitialImpressionAction(Action1? a) => interstitialImpressionAction = a;
    public void SetInterstitialPaidEventAction(Action1? a) => interstitialPaidEventAction = a;
    public void SetInterstitialDidClickAction(Action1? a) => interstitialDidClickAction = a;
    public void SetRewardedDidReceiveAction(Action1? a) => rewardedDidReceiveAction = a;
    public void SetRewardedFailToReceiveAction(Action1? a) => rewardedFailToReceiveAction = a;
    public void SetRewardedEarnRewardAction(Action1? a) => rewardedEarnRewardAction = a;
    public void SetRewardedFailToPresentAction(Action1? a) => rewardedFailToPresentAction = a;
    public void SetRewardedDidPresentAction(Action1? a) => rewardedDidPresentAction = a;
    public void SetRewardedDidDismissAction(Action1? a) => rewardedDidDismissAction = a;
    public void SetRewardedImpressionAction(Action1? a) => rewardedImpressionAction = a;
    public void SetRewardedPaidEventAction(Action1? a) => rewardedPaidEventAction = a;
    public void SetRewardedDidClickAction(Action1? a) => rewardedDidClickAction = a;
    public void SetRewardedVideoDidStartAction(Action1? a) => rewardedVideoDidStartAction = a;
    public void SetRewardedVideoDidCompleteAction(Action1? a) => rewardedVideoDidCompleteAction = a;

    // ---- outgoing calls: nothing reaches native code in this build ----

    public void Init(AdContentRating adContentRating, LawRegion lawRegion, Action? action) => initAction = action;
    /// <summary>
    /// Shares initAction with Init: whichever was called last owns the slot and gets the one
    /// InitDidComplete call.
    /// </summary>
    public void InitMax(AdContentRating adContentRating, Action? action) => initAction = action;
    /// <summary>
    /// The answer is not immediate: the action waits for a GetInterstitials message, and gets an
    /// empty array if the content has no ids.
    /// </summary>
    public void GetAllLoadedInterstitials(Action<string[]>? action) => interstitialListAction = action;
    public void GetAllLoadedRewardedVideo(Action<string[]>? action) => rewardListAction = action;
    public void FetchRemoteConfig(Action<string>? action) => fetchRemoteConfigAction = action;
    public void RequestUmpConsentForm(bool underAge, Action<string>? action) => umpRequestAction = action;
    public void RepresentUmpConsentForm(Action<string>? action) => umpRepresentAction = action;
    public int CheckAdState(string? adUnitId) => 0;
    public string GetRemoteConfigString(string? configKey) => "";
    public int GetPrivacyOptionsRequirementStatus() => 0;

    /// <summary>The ids joined for the native call, each followed by "|"; nothing is sent in this build.</summary>
    public string LoadInterstitials(string[]? adUnitIds) => JoinIds(adUnitIds);

    public string RequestRewardedVideo(string[]? adUnitIds) => JoinIds(adUnitIds);

    public void AcceptedConsent(bool accept) { }
    public void IsAgeRestrictedUser(bool underAge) { }
    public void CheckAdState(string? adUnitId, Action<int>? action) { }
    public void LoadBanner(string? adUnitId, AdSize? adSize, AdPosition adPosition) { }
    public void LoadBanner(string? adUnitId, AdSize? adSize, int positionX, int positionY) { }
    public void ShowInterstitials(string? adUnitId) { }
    public void ShowLatestInterstitials() { }
    public void ShowRewardedAd(string? adUnitId) { }
    public void ShowLatestRewarded() { }
    public void HiddenAllBannerView() { }
    public void HiddenBannerView(string? adUnitId) { }
    public void EnableLog(bool enable) { }
    public void EnableAppsflyerLog(bool enable) { }
    public void EnableFacebookLog(bool enable) { }
    public void EnableFirebaseLog(bool enable) { }
    public void EnablePreLoadAd(bool enable) { }
    public void SetAdvertiserTrackingEnabled(bool enable) { }
    public void InitRemoteConfig(long minimumFetchIntervalInSeconds) { }
    public void OpenAdInspector() { }
    public void ResetUmpConsent() { }

    /// <summary>
    /// A null array and an empty one both give an empty text. The ids a and b give a|b|, so a
    /// reader that splits on the separator meets an empty final piece.
    /// </summary>
    private static string JoinIds(string[]? ids) => ids is null ? "" : string.Concat(ids.Select(id => id + "|"));

    private sealed class Holder
    {
        public CvAdiOSManager? Manager;
    }
}
