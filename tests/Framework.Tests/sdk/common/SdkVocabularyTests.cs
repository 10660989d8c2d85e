/*
 * Pins constants, defaults and small lookups of the SDK's shared types. Nothing here sets up a
 * device or a Lua state: each test builds objects or reads constants directly and compares them
 * with written-out values. A failure therefore means that a number, a default or a mapping has
 * changed.
 */
using ZORVU.Scripts.Common;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Framework.Tests.Sdk.Common;

public sealed class SdkVocabularyTests
{
    /// <summary>
    /// Types 0 and 1 share image/jpeg but differ in pattern, and the undefined -1 ends up like 3,
    /// with multipart/form-data and an empty pattern.
    /// </summary>
    [Theory]
    [InlineData(0, "image/jpeg", "jpg")]
    [InlineData(1, "image/jpeg", "jpeg")]
    [InlineData(2, "image/png", "png")]
    [InlineData(3, "multipart/form-data", "")]
    [InlineData(-1, "multipart/form-data", "")]
    public void Each_upload_file_type_has_its_content_type_and_pattern(int type, string contentType, string pattern)
    {
        Assert.Equal(contentType, ZorvuCommonTool.GetFileContentType((ZorvuFileType)type));
        Assert.Equal(pattern, ZorvuCommonTool.GetFilePattern((ZorvuFileType)type));
    }

    [Fact]
    public void New_parameter_objects_carry_their_defaults()
    {
        var web = new OpenWebParam();
        Assert.Equal((true, true, true, true, false), (web.enableForward, web.enableGoback, web.enableRefresh, web.showToolBar, web.disableAndroidBackKeyEvent));
        var zorvu = new OpenZorvuWebParam();
        Assert.Equal((true, true, true, true, false, "#ffffff"),
            (zorvu.showRefresh, zorvu.showShare, zorvu.showBack, zorvu.appendPlatform, zorvu.enableWebCache, zorvu.backgroundColorHexString));
        Assert.Equal(0, new DeepLinkPageParam().TemplateID);
        var share = new FacebookMessengerShareContent();
        // These start as empty strings, whereas FacebookUser.FBid below starts as null.
        Assert.All(new[] { share.PageId, share.Title, share.SubTitle, share.ActionButtonText, share.ActionUrl, share.ImageUrl }, v => Assert.Equal("", v));
        var conversation = new ZORVU.Scripts.Common.AiHelp.AiHelpConversationParam();
        Assert.False(conversation.IsBotSupport || conversation.ShowConversationInBotPage);
        Assert.Null(new FacebookUser().FBid);
    }

    [Fact]
    public void Shared_numbers_are_what_the_answers_carry()
    {
        Assert.Equal(150001, ErrorCode.ErrorInvalidToken);
        // Two classes carry this number, so a change to one has to be made in the other.
        Assert.Equal(150001, ChannelLinkStatus.ErrorInvalidToken);
        Assert.Equal(10001, ErrorCode.ErrorNotInit);
        Assert.Equal(60004, UploadLoganFailedCode.ErrorNotInit);
        Assert.Equal(20000, CommonCode.Success);
        Assert.Equal(116, OrderStatusCode.ORDER_STATUS_DISCARD);
        // A channel without a member passes on as its number; link channels share login channel numbers.
        Assert.Equal(7, (int)(LoginChannel)7);
        Assert.Equal((int)LoginChannel.GooglePlay, (int)LinkChannel.GooglePlay);
        Assert.Equal(15, (int)SDKLanguage.Danish);
        // No member has the value 0, so a field of this type that was never set holds no defined
        // effect.
        Assert.False(Enum.IsDefined((AndroidHapticFeedbackType)0));
    }
}
