/*
 * Keeps process-wide delegate slots that start as null, so whoever invokes one must allow for no
 * listener; plain assignment replaces the earlier listener, while += adds another that stays
 * referenced until removed.
 */
namespace ZORVU.Scripts.iOS.Util;

/// <summary>Listeners the native side's answers for apps, transfers, selling and privacy go to.</summary>
public static class ZorvuPublicActionDefine
{
    public static Action<bool>? OpenAppWithUrlListener;
    public static Action<bool>? TransferAccountListener;
    public static Action<bool>? OpenAppResultListener;
    public static Action<Dictionary<string, object>>? CreateTransferCodeListener;
    public static Action<Dictionary<string, object>>? LoginWithTransferCodeListener;
    public static Action<string>? SetAllowSellStateListener;
    public static Action<string>? GetAllowSellStateListener;
    public static Action<string>? GetWebAuthTokenListener;
    public static Action? SetOnShowPrivacyViewListener;
}
