/*
 * Checks how the JSON of a native login answer becomes the dictionary handed to the game, for a
 * normal login and for one by transfer code. The tests call the two static methods directly with
 * text built by Content, with no message sent; the IosWorld is there to capture the errors they
 * log.
 */
using ZORVUSDKIOS;

namespace Framework.Tests.Sdk.Ios;

public sealed class ZorvuLoginDataModelTests : IDisposable
{
    private readonly IosWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private const string Extra = """{"channelUserIconUrl":"icon","channelUserId":"cu1","channelUserName":"Ann B","channelUserLastName":"B","channelUserFirstName":"Ann"}""";

    /// <summary>
    /// Builds a login answer whose account fields are filled even when success is false, so the
    /// failure test can see them being dropped. The extra part is itself JSON held in a string.
    /// </summary>
    private static string Content(bool success, string? extra = Extra, string msg = "welcome") =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["aid"] = "a1", ["token"] = "t1", ["uname"] = "ann", ["gid"] = "g1", ["adultState"] = 2, ["channel"] = 5,
            ["success"] = success, ["code"] = success ? 0 : 10004, ["extra"] = extra, ["msg"] = msg,
        });

    [Fact]
    public void A_successful_login_gives_the_account_and_its_channel_user_in_order()
    {
        var d = ZorvuLoginDataModel.OnProcessLoginReslut(Content(true));
        Assert.Equal(new[] { "aid", "gid", "token", "uname", "adultState", "channel", "success", "code", "msg", "extra" }, d.Keys);
        // The first nine values are compared by position; the tenth, extra, is a nested dictionary
        // and is checked separately.
        Assert.Equal(new object[] { "a1", "g1", "t1", "ann", 2, 5, true, 0, "welcome" }, d.Values.Take(9));
        var extra = (Dictionary<string, object>)d["extra"];
        Assert.Equal(new[] { "channelUserFirstName", "channelUserLastName", "channelUserId", "channelUserName", "channelUserIconUrl", "privacyInfo" }, extra.Keys);
        Assert.Equal(new object[] { "Ann", "B", "cu1", "Ann B", "icon", "" }, extra.Values);
    }

    [Fact]
    public void A_failed_login_carries_no_account()
    {
        var d = ZorvuLoginDataModel.OnProcessLoginReslut(Content(false));
        // The four account texts are blanked, while adultState and channel keep the values sent.
        Assert.Equal(new object[] { "", "", "", "", 2, 5, false, 10004, "login fail" }, d.Values.Take(9));
        Assert.All(((Dictionary<string, object>)d["extra"]).Values, v => Assert.Equal("", v));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1]")]
    [InlineData("""{"success":"yes"}""")]
    [InlineData("""{"success":true,"adultState":"adult"}""")]
    [InlineData("extra")]
    public void Content_that_cannot_be_read_gives_the_failure_form(string content)
    {
        // Attribute arguments must be constants, so this word stands for content built here:
        // readable outside, broken in extra.
        if (content == "extra") content = Content(true, "{ broken");
        var d = ZorvuLoginDataModel.OnProcessLoginReslut(content);
        Assert.False((bool)d["success"]);
        Assert.Equal("login fail", d["msg"]);
        Assert.Equal("", d["aid"]);
        Assert.Equal("", d["token"]);
        Assert.Equal(10000, d["code"]);
        Assert.Equal(6, ((Dictionary<string, object>)d["extra"]).Count);
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZorvuLoginDataModel.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_transfer_code_login_gives_the_same_dictionary()
    {
        // Take(9) leaves the nested extra out of the comparison.
        Assert.Equal(ZorvuLoginDataModel.OnProcessLoginReslut(Content(true)).Take(9), ZorvuTransferDataModel.OnProcessTransferCodeLogin(Content(true)).Take(9));
        ZorvuTransferDataModel.OnProcessTransferCodeLogin("{ bad");
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZorvuTransferDataModel.LogPrefix, StringComparison.Ordinal));
    }
}
