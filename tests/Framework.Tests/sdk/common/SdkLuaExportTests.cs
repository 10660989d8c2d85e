/*
 * Evaluates Lua conditions to pin which SDK types scripts can use and which they cannot. One
 * theory reads exported enums, classes and singletons by value; the other expects nil for types
 * kept to C#. Each case gets a fresh SdkWorld, disposed after it.
 */
namespace Framework.Tests.Sdk.Common;

public sealed class SdkLuaExportTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Each condition must be a single Lua expression, so the cases that need statements wrap them
    /// in a function that is called on the spot.
    /// </summary>
    [Theory]
    [InlineData("LoginChannel.GooglePlay == 5 and LinkChannel.SnapChat == 9 and SDKLanguage.Danish == 15")]
    [InlineData("ATTrackingStatus.ATTrackingStatus_Denied == 3 and IOSFeedBackType.FeedbackTypeHeavy == 2")]
    [InlineData("(function() local p = OpenZorvuWebParam(); p.showShare = false; return p.backgroundColorHexString == '#ffffff' and p.showShare == false end)()")]
    [InlineData("(function() local p = DeepLinkPageParam(); p.TemplateID = 1; p.Title = 't'; return p.TemplateID == 1 and p.Title == 't' end)()")]
    [InlineData("(function() local u = FacebookUser(); u.FBid = 'x'; return u.FBid == 'x' and ChannelUserInfo().ChannelID == 0 end)()")]
    [InlineData("OpenWebParam().disableAndroidBackKeyEvent == false and LoadTypeEnum.dizazolog == 1006")]
    [InlineData("BIManagerCS.loadTypeDict[1006] == 'dizazolog' and ZorvuUtil.IosATTStatusGet() == 0")]
    [InlineData("ZorvuPlatform.Inst:SetZorvuPreOrPubEnv(1) == false and ZorvuPlatform.Inst.GameID ~= nil")]
    public void The_exported_vocabulary_reads_as_written(string condition) => Assert.True(m_World.Eval<bool>(condition));

    /// <summary>
    /// Lua reads an unset global as nil, so a name added here must be spelled exactly as its type.
    /// </summary>
    [Theory]
    [InlineData("ErrorCode")]
    [InlineData("CommonCode")]
    [InlineData("ZorvuCommonTool")]
    [InlineData("AiHelpUserInfo")]
    [InlineData("ZorvuAndroidSDK")]
    [InlineData("ZorvuPushSdk")]
    [InlineData("LocalPushItem")]
    [InlineData("ZorvuRequestUrlEnvManager")]
    public void Native_only_types_are_not_visible_to_scripts(string name) => Assert.True(m_World.Eval<bool>(name + " == nil"));
}
