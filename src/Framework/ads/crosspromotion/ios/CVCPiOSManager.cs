/*
 * Provides one engine component, reached through Instance, that stores the callbacks for init,
 * interstitial, reward and web ad events, next to the command numbers and result shapes of the
 * same area. Instance keeps the component in a per-run holder and makes it on first use. The
 * actions are public fields, so callers assign them directly on the component, and a later
 * assignment replaces the earlier one.
 */
using Framework.Core;
using HostEngine;

namespace CrossPromotion.Script.iOS;

/// <summary>The iOS cross-promotion manager; this build keeps only its data and its creation.</summary>
public class CVCPiOSManager : Component
{
    private static readonly PerRun<Holder> s_Holder = new(() => new Holder());

    /// <summary>
    /// The numbers fall in blocks: 0 for init, 1 to 5 for interstitials, 10 to 12 for rewards and
    /// 20 to 23 for web ads.
    /// </summary>
    public static class Command
    {
        public const int Command_init = 0;
        public const int Command_interstitial_adload = 1;
        public const int Command_interstitial_show = 2;
        public const int Command_interstitial_ad_click = 3;
        public const int Command_interstitial_ad_close = 4;
        public const int Command_interstitial_moregame_click = 5;
        public const int Command_reward_adload = 10;
        public const int Command_reward_ad_click = 11;
        public const int Command_reward_ad_click_fail = 12;
        public const int Command_web_ad_load = 20;
        public const int Command_web_ad_show = 21;
        public const int Command_web_ad_click = 22;
        public const int Command_web_ad_close = 23;
    }

    public class MessageCommand
    {
        public int command;
        public string? content;
    }

    public class InitResult
    {
        public int gameSwitch;
        public bool success;
        public string? msg;
    }

    public class CommonResult
    {
        public bool success;
        public string? msg;
        public string? targetIcon;
        public int error_code;
    }

    public class TargetIconResult
    {
        public string? targetIcon;
    }

    public class ErrorResult
    {
        public int errorCode;
    }

    public bool _enableLogFlag;
    public Action<Dictionary<string, object>>? _initAction;
    public Action<string>? _interstitialLoadAction;
    public Action<Dictionary<string, object>>? _interstitialLoadFailAction;
    public Action? _interstitialPresentAction;
    public Action<Dictionary<string, object>>? _interstitialPresentFailAction;
    public Action? _interstitialCloseAction;
    public Action? _interstitialClickAction;
    public Action? _interstitialMoreGameClickAction;
    public Action<string>? _rewardLoadAction;
    public Action<Dictionary<string, object>>? _rewardFailAction;
    public Action? _rewardClickAction;
    public Action? _webAdLoadAction;
    public Action<Dictionary<string, object>>? _webAdLoadFailAction;
    public Action? _webAdPresentAction;
    public Action<Dictionary<string, object>>? _webAdPresentFailAction;
    public Action? _webAdCloseAction;
    public Action? _webAdClickAction;

    public static CVCPiOSManager Instance
    {
        get
        {
            var holder = s_Holder.Value;
            // A held reference can outlive its engine object, so a manager that is no longer alive
            // is replaced by a new one, whose action fields start as null.
            if (holder.Manager is { } m && EngineObject.IsAlive(m)) return m;
            var go = new GameObject(Guid.NewGuid().ToString());
            // Keeps the object through scene loads, so the actions assigned to its component are
            // not lost with the scene.
            DontDestroyOnLoad(go);
            holder.Manager = go.AddComponent<CVCPiOSManager>();
            return holder.Manager;
        }
    }

    private sealed class Holder
    {
        public CVCPiOSManager? Manager;
    }
}
