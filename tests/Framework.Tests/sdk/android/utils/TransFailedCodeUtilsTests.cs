/*
 * Pins how error codes from the Java side become the codes the facade reports, with one
 * translation table per operation. A case names its table, gives the incoming code and states the
 * outgoing one; the test picks the matching TransFailedCodeUtils method and calls it. The same
 * number can translate differently from table to table: 10006 becomes 10011 for login but 10000
 * for payment. The tables do not share one default either, so a result for one of them says
 * nothing about the others.
 */
using ZORVU.Scripts.Android.Utils;

namespace Framework.Tests.Sdk.Android.Utils;

public sealed class TransFailedCodeUtilsTests
{
    /// <summary>Table, Java code, facade code; defaults and the rows that differ between tables.</summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "login", 10004, 10004 },
        { "login", 10005, 10000 },
        { "login", 10001, 10001 },
        { "login", 10006, 10011 },
        { "login", 10024, 10000 },
        { "login", 10025, 10016 },
        { "login", 10026, 10021 },
        { "login", 200005, 10015 },
        { "login", 200023, 10020 },
        { "login", 42, 10000 },
        { "userInfo", 10011, 10005 },
        { "userInfo", 150001, 150001 },
        { "userInfo", 10006, 10000 },
        { "payment", 10006, 10000 },
        { "payment", 10028, 10000 },
        { "payment", 10008, 10008 },
        { "payment", 10009, 10006 },
        { "payment", 10012, 10007 },
        { "payment", 10027, 10022 },
        { "payment", 10029, 10024 },
        { "transfer", 10002, 10002 },
        { "transfer", 10003, 10000 },
        { "transfer", 10006, 10011 },
        { "transfer", 99999, 99999 },
        { "authToken", 10006, 10011 },
        { "authToken", 10001, 10000 },
        { "upload", 10011, 10005 },
        { "allowSell", 10000, 10012 },
        { "allowSell", 150001, 150001 },
        { "games", 10011, 10005 },
        { "games", 10001, 10000 },
        { "contact", 30001, 70001 },
        { "contact", 30002, 70002 },
        { "logan", -1, 60001 },
        { "logan", -5, 60005 },
        { "logan", -6, 10000 },
        { "logan", 1, 10000 },
        { "logan", 0, 10000 },
        { "chatConnect", 50008, 30002 },
        { "chatConnect", 50011, 30003 },
        { "chatConnect", 1, 30001 },
        { "chatDisconnect", 50012, 40002 },
        { "chatDisconnect", 50013, 40001 },
        { "chatDisconnect", 1, 10000 },
        { "chatQuery", 50004, 10012 },
        { "send", 49999, 50003 },
        { "send", 50020, 50003 },
        { "send", 50006, 10013 },
        { "send", 50007, 50002 },
        { "send", 50015, 50005 },
        { "send", 50019, 80004 },
        { "joinWorld", 50016, 80001 },
        { "joinWorld", 1, 10000 },
        { "roomList", 50018, 80003 },
        { "roomList", 50016, 10000 },
    };

    /// <summary>
    /// The expected numbers are written out by hand, so changing a covered row in a table fails
    /// here until its case is changed too. Neighbouring codes mark where a mapping ends: for logan,
    /// -1 gives 60001 and -5 gives 60005, while -6, 0 and 1 give 10000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Java_codes_translate_by_their_tables_with_each_tables_default(string table, int javaCode, int expected)
    {
        // The cases carry a table name in place of a delegate, which keeps them plain values that
        // xUnit can list one by one. A new table needs an arm here as well as rows in Cases; a
        // name with no arm throws before anything is translated.
        Func<int, int> translate = table switch
        {
            "login" => TransFailedCodeUtils.TransLoginFailedCode,
            "userInfo" => TransFailedCodeUtils.TransGetUserInfoFailedCode,
            "payment" => TransFailedCodeUtils.TransPaymentFailedCode,
            "transfer" => TransFailedCodeUtils.TransCreateTransferCodeFailedCode,
            "authToken" => TransFailedCodeUtils.TransGetAuthTokenFailedCode,
            "upload" => TransFailedCodeUtils.TransUploadFileFailedCode,
            "allowSell" => TransFailedCodeUtils.TransAllowSellStateFailedCode,
            "games" => TransFailedCodeUtils.TransGoogleGamesFailedCode,
            "contact" => TransFailedCodeUtils.TransSendContactUsEmailFailedCode,
            "logan" => TransFailedCodeUtils.TransUploadLoganFailedCode,
            "chatConnect" => TransFailedCodeUtils.TransChatConnectFailedCode,
            "chatDisconnect" => TransFailedCodeUtils.TransChatDisconnectCode,
            "chatQuery" => TransFailedCodeUtils.TransChatQueryFailedCode,
            "send" => TransFailedCodeUtils.TransSendFailedCode,
            "joinWorld" => TransFailedCodeUtils.TransJoinWorldFailedCode,
            "roomList" => TransFailedCodeUtils.TransQueryWorldRoomListFailedCode,
            _ => throw new ArgumentException(table),
        };
        // Defaults go through the same call: 42 for login gives 10000, 1 for chatConnect gives
        // 30001, and 99999 for transfer comes back unchanged.
        Assert.Equal(expected, translate(javaCode));
    }
}
