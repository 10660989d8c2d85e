/*
 * Defines the script-side numbers that TransFailedCodeUtils returns for general failures. They are
 * compile-time constants, so assemblies using them must be rebuilt after a change, and script
 * comparisons must change with them.
 */
namespace ZORVUSDK.Common;

/// <summary>Failure codes of SDK answers, as the scripts compare them under "code".</summary>
public static class ErrorCode
{
    public const int ErrorFailed = 10000;
    public const int ErrorNotInit = 10001;
    public const int ErrorGoogleLoginFail = 10002;
    public const int ErrorSaveGamesFail = 10003;
    public const int ErrorLoginCancel = 10004;
    public const int ErrorNotLogin = 10005;
    public const int ErrorPaymentCancel = 10006;
    public const int ErrorPaymentPending = 10007;
    public const int ErrorPaymentExistUnFinishOrder = 10008;
    public const int ErrorCancel = 10009;
    public const int ErrorIapPending = 10010;
    public const int ErrorNetworkDisable = 10011;
    public const int ErrorParamIllegal = 10012;
    public const int ErrorTimeout = 10013;
    /// <summary>
    /// The numbering skips 10014, so these values cannot be derived by counting members.
    /// </summary>
    public const int ErrorAuthAccountNotExist = 10015;
    public const int ErrorTransferCodeIsBlank = 10016;
    public const int ErrorTransferCodeNotExist = 10017;
    public const int ErrorTransferNewGameAccountNotExist = 10018;
    public const int ErrorTransferOldGameAccountNotExist = 10019;
    public const int ErrorTransferGuestAccountHasExist = 10020;
    public const int ErrorDoingLogin = 10021;
    public const int ErrorPaymentUnavailable = 10022;
    public const int ErrorSystemUnavailable = 10023;
    public const int ErrorPaymentResultUnknown = 10024;
    /// <summary>
    /// Keeps the Java side's own number, so translating it leaves 150001 unchanged;
    /// ChannelLinkStatus uses the same value.
    /// </summary>
    public const int ErrorInvalidToken = 150001;
}
