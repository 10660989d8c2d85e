/*
 * Fixes the two sets of numbers found in messages from the native side. Route casts a message's
 * command number to Command and switches on it; OnError casts the code inside an error command to
 * ErrorCode and picks the listener and SDK code from it. A cast accepts any integer, so numbers
 * without a member do arrive and are logged there as unknown.
 */
namespace ZORVUSDKIOS;

public partial class ZORVUSDKiOSAPI
{
    /// <summary>The command numbers of the platform SDK's messages (names as the native side spells them).</summary>
    public enum Command
    {
        /// <summary>
        /// The values are part of the message format: renumbering a member would send its answers
        /// to another handler.
        /// </summary>
        init = 0,
        Login = 1,
        logout = 2,
        error = 3,
        bind = 4,
        iap = 5,
        share = 6,
        FBFriends = 7,
        AgeGate = 8,
        saveGameData = 9,
        fetchGameData = 10,
        DeleteGameData = 11,
        GoodsList = 12,
        UserInfo = 13,
        swithcAccount = 14,
        closeWeb = 15,
        webCallback = 16,
        fbShareCallback = 17,
        fbInviteCallback = 18,
        fetchOrderInfoCallback = 19,
        fbget_requestId = 20,
        fbget_request_info = 21,
        fbdelete_request_info = 22,
        deep_link_match = 23,
        deep_link_create = 24,
        /// <summary>
        /// Answers a single query, whereas AgeGate (8) is a notice for a listener that stays
        /// registered.
        /// </summary>
        get_age_gate = 25,
        gamecenter_local_login = 26,
        messagerShareCallback = 27,
        IDFA_request = 28,
        bitmoji_select = 29,
        open_webUrl = 30,
        third_auth_exception = 31,
        game_contect_us = 32,
        Push_Request = 33,
        fbPermissionCallBack = 34,
        audio_Request = 35,
        anouncement_list = 36,
        share_Message_To_Line = 37,
        open_app_use_url = 38,
        transfer_account = 39,
        Open_other_app = 40,
        create_transfer_code = 41,
        transfer_code_login = 42,
        zorvu_web_close = 43,
        zorvu_web_js_call = 44,
        zorvu_web_Call_jsfunction = 45,
        zorvu_web_cache = 46,
        zorvu_upload_file = 47,
        Video_Request = 48,
        set_allow_sell = 49,
        get_allow_sell = 50,
        get_webAuth_token = 51,
        start_show_pravicy = 52,
    }

    /// <summary>The codes of an error message (the <c>code</c> of its content).</summary>
    public enum ErrorCode
    {
        /// <summary>
        /// Being nested, this enum hides the SDK's own ErrorCode inside the class, so the answer
        /// builders reach that one through the alias SdkErrorCode.
        /// </summary>
        initFaild = 0,
        unLogin = 1,
        netError = 2,
        frequentCall = 3,
        uninit = 4,
        loginFaild = 5,
        iapPending = 6,
    }
}
