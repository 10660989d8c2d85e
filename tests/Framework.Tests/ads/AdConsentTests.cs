/*
 * Follows a consent choice from the form, through the stored preferences, to the values scripts
 * read back. AdStandInConfig sets the form's answer and the consent status, and the tests run Lua
 * in an AdWorld or fill its preferences directly. The form answers through a callback, so Settle
 * must run before Events is read. Integers come back from Lua as long, hence the 0L and 1L in the
 * expectations.
 */
using CVAdvertise;
using HostDevice.Ads;
using HostDevice.Java.Classes;

namespace Framework.Tests.Ads;

/// <summary>The consent form's answer reaches scripts as JSON, and the stored TCF values decide the consent state.</summary>
public sealed class AdConsentTests
{
    /// <summary>
    /// Null, empty and "0" mean everything is denied, yet eleven zeros give DeniedCore. Eleven ones
    /// are matched exactly: twelve or ten give AuthorizeCore, while nine ones, or a zero in seventh
    /// place, give DeniedCore.
    /// </summary>
    [Theory]
    [InlineData(null, UMPUtils.PurposeConsentState.DeniedAll)]
    [InlineData("", UMPUtils.PurposeConsentState.DeniedAll)]
    [InlineData("0", UMPUtils.PurposeConsentState.DeniedAll)]
    [InlineData("11111111111", UMPUtils.PurposeConsentState.AuthorizeAll)]
    [InlineData("111111111111", UMPUtils.PurposeConsentState.AuthorizeCore)]
    [InlineData("1111111111", UMPUtils.PurposeConsentState.AuthorizeCore)]
    [InlineData("1111110111", UMPUtils.PurposeConsentState.DeniedCore)]
    [InlineData("111111111", UMPUtils.PurposeConsentState.DeniedCore)]
    [InlineData("00000000000", UMPUtils.PurposeConsentState.DeniedCore)]
    public void The_purpose_consents_decide_the_state(string? consents, UMPUtils.PurposeConsentState expected) =>
        Assert.Equal(expected, UMPUtils.Decide(consents));

    [Theory]
    [InlineData("consent", "11111111111", 0)]
    [InlineData("deny", "0", 3)]
    [InlineData("partial", "1111110111", 2)]
    public void The_form_writes_the_choice_and_scripts_read_it_back_through_the_TCF_table(string choice, string stored, int state)
    {
        // Status 2 is the REQUIRED answer, which makes CheckNeedPopupUMPPrivacyOptions return true
        // below.
        var config = new AdStandInConfig { ConsentChoice = choice, ConsentStatus = 2 };
        using var w = new AdWorld(config);
        w.Do("""
            Events = {}
            AdLuaInterface.RequestUmpConsentFormWithAge(false, function(text) Events[#Events + 1] = text end)
            """);
        w.Settle();
        Assert.Equal("{\"success\":true,\"code\":0,\"msg\":\"\"}", w.Events());
        var answers = w.Do("""
            return AdLuaInterface.GetUmpIABValueForString("IABTCF_PurposeConsents"), AdLuaInterface.GetUmpPurposeConsentState(),
              AdLuaInterface.GetUmpIABValueForInt("IABTCF_gdprApplies"), AdLuaInterface.CheckNeedPopupUMPPrivacyOptions()
            """);
        Assert.Equal(new object?[] { stored, (long)state, 1L, true }, answers);
    }

    /// <summary>
    /// Stores a string and an int, then reads each as the other type. Scripts get null or 0, not an
    /// error.
    /// </summary>
    [Fact]
    public void Reads_of_the_wrong_type_or_an_absent_key_give_null_and_zero_and_reset_clears_the_choice()
    {
        using var w = new AdWorld(new AdStandInConfig { ConsentStatus = 1 });
        w.Sdk.Preferences.Put(UmpKeys.PurposeConsents, "11111111111");
        w.Sdk.Preferences.Put(UmpKeys.GdprApplies, 1);
        var answers = w.Do("""
            return AdLuaInterface.GetUmpIABValueForString("IABTCF_gdprApplies"), AdLuaInterface.GetUmpIABValueForInt("IABTCF_PurposeConsents"),
              AdLuaInterface.GetUmpIABValueForInt("absent"), AdLuaInterface.CheckNeedPopupUMPPrivacyOptions()
            """);
        Assert.Equal(new object?[] { null, 0L, 0L, false }, answers);
        // Two lines for the two mistyped reads; the absent key gives 0 without a cast error.
        Assert.Equal(2, w.Log.Lines.Count(l => l.Text.StartsWith("UMPUtils.GetUmpIAB") && l.Text.Contains("ClassCastException")));
        w.Do("AdLuaInterface.ResetUmpConsent()");
        // State 3 is DeniedAll, the result for a missing value, so the eleven ones stored above
        // are gone.
        Assert.Equal(3L, w.Do("return AdLuaInterface.GetUmpPurposeConsentState()")[0]);
    }

    [Theory]
    [InlineData(0, UMPPrivacyOptionsRequirementStatus.UNKNOWN)]
    [InlineData(1, UMPPrivacyOptionsRequirementStatus.NOT_REQUIRED)]
    [InlineData(2, UMPPrivacyOptionsRequirementStatus.REQUIRED)]
    [InlineData(7, UMPPrivacyOptionsRequirementStatus.UNKNOWN)]
    public void The_consent_status_maps_unknown_answers_to_UNKNOWN(int java, UMPPrivacyOptionsRequirementStatus expected)
    {
        using var w = new AdWorld(new AdStandInConfig { ConsentStatus = java });
        Assert.Equal(expected, CVAdManager.Instance.GetPrivacyOptionsRequirementStatus());
    }

    /// <summary>
    /// The stored value grants everything while the form is set to deny. Ending with "0" shows that
    /// the form ran again and overwrote it.
    /// </summary>
    [Fact]
    public void A_reopened_form_shows_again_even_with_a_stored_choice()
    {
        using var w = new AdWorld(new AdStandInConfig { ConsentChoice = "deny" });
        w.Sdk.Preferences.Put(UmpKeys.PurposeConsents, "11111111111");
        w.Do("Events = {}\nAdLuaInterface.RePopupUMPForm(function(t) Events[#Events + 1] = t end)");
        w.Settle();
        Assert.Equal("{\"success\":true,\"code\":0,\"msg\":\"\"}", w.Events());
        Assert.Equal("0", w.Sdk.Preferences.Get(UmpKeys.PurposeConsents));
    }
}
