/*
 * Translates numeric failure codes through pure switch functions that share no state, one for each
 * kind of request. Both sides use overlapping numbers with different meanings: Java 10006 becomes
 * ErrorNetworkDisable, which is 10011, while Java 10011 becomes ErrorNotLogin, which is 10005. A
 * code must therefore be translated exactly once, by the function of the request that failed; a
 * second pass would turn a network failure into a missing login.
 */
using ZORVUSDK.Common;

namespace ZORVU.Scripts.Android.Utils;

/// <summary>
/// Maps the Java SDK's failure codes to the codes the scripts compare, one table per feature. The defaults differ
/// by table on purpose: most fall to <see cref="ErrorCode.ErrorFailed"/>, chat connection to
/// <see cref="ChatConnectedFailedCode.ErrorDisconnected"/>, chat sending to <see cref="ChatSendFailedCode.ErrorSendFailed"/>
/// and transfer codes to the Java code itself.
/// </summary>
public static class TransFailedCodeUtils
{
    /// <summary>
    /// The 10025 and 200018 to 200023 cases report transfer problems met during login. Code 150001
    /// has no case here, unlike in the user info and payment tables, so it comes out as 10000.
    /// </summary>
    public static int TransLoginFailedCode(int code) => code switch
    {
        10001 => ErrorCode.ErrorNotInit,
        10004 => ErrorCode.ErrorLoginCancel,
        10006 => ErrorCode.ErrorNetworkDisable,
        10025 => ErrorCode.ErrorTransferCodeIsBlank,
        10026 => ErrorCode.ErrorDoingLogin,
        200005 => ErrorCode.ErrorAuthAccountNotExist,
        200018 => ErrorCode.ErrorTransferCodeNotExist,
        200020 => ErrorCode.ErrorTransferNewGameAccountNotExist,
        200021 => ErrorCode.ErrorTransferOldGameAccountNotExist,
        200023 => ErrorCode.ErrorTransferGuestAccountHasExist,
        _ => ErrorCode.ErrorFailed,
    };

    public static int TransGetUserInfoFailedCode(int code) => code switch
    {
        10001 => ErrorCode.ErrorNotInit,
        10011 => ErrorCode.ErrorNotLogin,
        150001 => ErrorCode.ErrorInvalidToken,
        _ => ErrorCode.ErrorFailed,
    };

    /// <summary>
    /// Java 10009 is a cancelled payment and becomes 10006, the number that means no network on the
    /// Java side. Compare the result only with ErrorCode constants.
    /// </summary>
    public static int TransPaymentFailedCode(int code) => code switch
    {
        10001 => ErrorCode.ErrorNotInit,
        10008 => ErrorCode.ErrorPaymentExistUnFinishOrder,
        10009 => ErrorCode.ErrorPaymentCancel,
        10011 => ErrorCode.ErrorNotLogin,
        10012 => ErrorCode.ErrorPaymentPending,
        10027 => ErrorCode.ErrorPaymentUnavailable,
        10029 => ErrorCode.ErrorPaymentResultUnknown,
        150001 => ErrorCode.ErrorInvalidToken,
        _ => ErrorCode.ErrorFailed,
    };

    /// <summary>
    /// Unlisted codes pass through, so 200005 stays 200005. Java 10003 needs its own case because
    /// the scripts know that number as ErrorSaveGamesFail; it becomes 10000.
    /// </summary>
    public static int TransCreateTransferCodeFailedCode(int code) => code switch
    {
        10003 => ErrorCode.ErrorFailed,
        10006 => ErrorCode.ErrorNetworkDisable,
        10011 => ErrorCode.ErrorNotLogin,
        150001 => ErrorCode.ErrorInvalidToken,
        _ => code,
    };

    public static int TransGetAuthTokenFailedCode(int code) => code switch
    {
        10006 => ErrorCode.ErrorNetworkDisable,
        10011 => ErrorCode.ErrorNotLogin,
        150001 => ErrorCode.ErrorInvalidToken,
        _ => ErrorCode.ErrorFailed,
    };

    /// <summary>
    /// Uploads share the auth token table, so a case added there changes upload results too.
    /// </summary>
    public static int TransUploadFileFailedCode(int code) => TransGetAuthTokenFailedCode(code);

    /// <summary>
    /// Same cases as the auth token table plus 10000, which means a bad parameter on the Java side
    /// but a general failure in ErrorCode; it becomes 10012.
    /// </summary>
    public static int TransAllowSellStateFailedCode(int code) => code switch
    {
        10000 => ErrorCode.ErrorParamIllegal,
        10006 => ErrorCode.ErrorNetworkDisable,
        10011 => ErrorCode.ErrorNotLogin,
        150001 => ErrorCode.ErrorInvalidToken,
        _ => ErrorCode.ErrorFailed,
    };

    public static int TransGoogleGamesFailedCode(int code) => code == 10011 ? ErrorCode.ErrorNotLogin : ErrorCode.ErrorFailed;

    /// <summary>
    /// Java 30001 and 30002 are input errors here, although ChatConnectedFailedCode uses the same
    /// two numbers for connection failures.
    /// </summary>
    public static int TransSendContactUsEmailFailedCode(int code) => code switch
    {
        10001 => ErrorCode.ErrorNotInit,
        10006 => ErrorCode.ErrorNetworkDisable,
        30001 => InputParamErrorCode.ErrorInvalidEmail,
        30002 => InputParamErrorCode.ErrorContentEmpty,
        _ => ErrorCode.ErrorFailed,
    };

    /// <summary>
    /// Subtracting the negative code moves it above 60000: -1 gives 60001 and -5 gives 60005. Both
    /// ends are included, so 0 and -6 give 10000.
    /// </summary>
    public static int TransUploadLoganFailedCode(int code) => code is >= -5 and <= -1 ? 60000 - code : ErrorCode.ErrorFailed;

    /// <summary>
    /// The result mixes two classes: a missing login gives 10005 and no network gives 10011, while
    /// the others lie in 30001 to 30003.
    /// </summary>
    public static int TransChatConnectFailedCode(int code) => code switch
    {
        50001 => ErrorCode.ErrorNotLogin,
        50008 => ChatConnectedFailedCode.ErrorForbiddenConnect,
        50009 => ErrorCode.ErrorNetworkDisable,
        50011 => ChatConnectedFailedCode.ErrorAuthFailed,
        _ => ChatConnectedFailedCode.ErrorDisconnected,
    };

    /// <summary>
    /// The order is crossed: 50012 gives 40002 and 50013 gives 40001, so an offset cannot replace
    /// the cases.
    /// </summary>
    public static int TransChatDisconnectCode(int code) => code switch
    {
        50012 => ChatDisconnectedCode.LogoutNormal,
        50013 => ChatDisconnectedCode.LogoutByServer,
        _ => ErrorCode.ErrorFailed,
    };

    public static int TransChatQueryFailedCode(int code) => code switch
    {
        50001 => ErrorCode.ErrorNotLogin,
        50004 => ErrorCode.ErrorParamIllegal,
        _ => ErrorCode.ErrorFailed,
    };

    /// <summary>
    /// Java numbers overlap the results here: Java 50005 means disconnected and gives 30001, while
    /// 50005 as a result means the text is too long and comes from Java 50015.
    /// </summary>
    public static int TransSendFailedCode(int code) => code switch
    {
        50004 => ErrorCode.ErrorParamIllegal,
        50005 => ChatConnectedFailedCode.ErrorDisconnected,
        50006 => ErrorCode.ErrorTimeout,
        50007 => ChatSendFailedCode.ErrorSendLimitFrequency,
        50010 => ChatSendFailedCode.ErrorNotSupportMsgType,
        50014 => ChatSendFailedCode.ErrorMsgContentBlank,
        50015 => ChatSendFailedCode.ErrorMsgContentTooLong,
        50017 => ChatWorldRoomCode.ErrorWorldRoomIdNotExist,
        50018 => ChatWorldRoomCode.ErrorWorldSwitchNotOpen,
        50019 => ChatWorldRoomCode.ErrorUserNotInWorldRoom,
        _ => ChatSendFailedCode.ErrorSendFailed,
    };

    /// <summary>
    /// Java 50016 to 50019 map in order to 80001 to 80004.
    /// </summary>
    public static int TransJoinWorldFailedCode(int code) => code switch
    {
        50005 => ChatConnectedFailedCode.ErrorDisconnected,
        50016 => ChatWorldRoomCode.ErrorWorldRoomNumExceedsLimit,
        50017 => ChatWorldRoomCode.ErrorWorldRoomIdNotExist,
        50018 => ChatWorldRoomCode.ErrorWorldSwitchNotOpen,
        50019 => ChatWorldRoomCode.ErrorUserNotInWorldRoom,
        _ => ErrorCode.ErrorFailed,
    };

    /// <summary>
    /// Only two causes are told apart; a missing room, 50017, gives 10000 here but 80002 when
    /// joining.
    /// </summary>
    public static int TransQueryWorldRoomListFailedCode(int code) => code switch
    {
        50005 => ChatConnectedFailedCode.ErrorDisconnected,
        50018 => ChatWorldRoomCode.ErrorWorldSwitchNotOpen,
        _ => ErrorCode.ErrorFailed,
    };
}
