/*
 * Checks how the ad configuration is read from JSON along its two routes. Parse throws
 * InvalidDataException with a reason when the text is bad, while FromFile logs an error for a bad
 * file and carries on with the defaults. Settings that the text leaves out keep their default
 * values on both routes.
 */
using HostDevice.Ads;
using HostEngine;

namespace HostDevice.Tests.Ads;

public sealed class AdStandInConfigTests
{
    [Fact]
    public void A_file_sets_units_failures_and_the_rest_keeps_its_defaults()
    {
        var config = AdStandInConfig.Parse("""
            {
              // comments and trailing commas are allowed
              "density": 2.5,
              "consentStatus": 1,
              "units": {
                "rw-1": { "latencyMs": 300, "reward": { "type": "gems", "amount": 3 }, "revenue": { "micros": 99 } },
                "in-x": { "loadError": { "code": 3, "message": "No fill", "adapters": [ { "className": "a.B", "cause": { "code": 1, "message": "t" } } ] } },
              },
              "crossPromotion": { "gameSwitch": 0, "interstitial": { "loadErrorCode": 5 } },
            }
            """);
        Assert.Equal(2.5f, config.Density);
        Assert.Equal(1, config.ConsentStatus);
        Assert.Equal((300, "gems", 3, 99L), (config.Unit("rw-1").LatencyMs, config.Unit("rw-1").Reward.Type, config.Unit("rw-1").Reward.Amount, config.Unit("rw-1").Revenue.Micros));
        Assert.Equal("a.B", config.Unit("in-x").LoadError!.Adapters![0].ClassName);
        // Unknown and null unit ids share the one default unit object, so a lookup does not return
        // null for them.
        Assert.Same(config.DefaultUnit, config.Unit("other"));
        Assert.Same(config.DefaultUnit, config.Unit(null));
        // Only the interstitial's error code was given, so the web ad's code stays 0.
        Assert.Equal((0, 5, 0), (config.CrossPromotion.GameSwitch, config.CrossPromotion.Interstitial.LoadErrorCode, config.CrossPromotion.Web.LoadErrorCode));
        Assert.Equal(5f, config.RewardedSeconds);
    }

    /// <summary>
    /// The text "null" is valid JSON that yields no object, so it is refused as empty and not as a
    /// syntax error.
    /// </summary>
    [Theory]
    [InlineData("{not json", "ad stand-in configuration:")]
    [InlineData("null", "empty")]
    [InlineData("{\"density\": 0}", "density")]
    [InlineData("{\"units\": {\"a\": {\"latencyMs\": -1}}}", "negative")]
    [InlineData("{\"rewardedSeconds\": -2}", "negative")]
    public void A_bad_file_is_refused_with_its_reason(string json, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AdStandInConfig.Parse(json));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_named_file_is_read_and_a_bad_or_missing_one_falls_back_to_the_defaults_with_an_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "ad-config-" + Guid.NewGuid().ToString("N") + ".json");
        using var log = new LogCapture();
        try
        {
            File.WriteAllText(path, "{\"density\": 3}");
            Assert.Equal(3f, AdStandInConfig.FromFile(path).Density);
            // Zero and negative densities are refused by Parse; here that shows as the default of
            // 1 plus an error line that names the file.
            File.WriteAllText(path, "{\"density\": -3}");
            Assert.Equal(1f, AdStandInConfig.FromFile(path).Density);
            Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("CorvaneAdSdk: " + path));
            // The suffix makes a path that does not exist; like a null path, it gives the defaults
            // without throwing.
            Assert.Equal(1f, AdStandInConfig.FromFile(path + ".missing").Density);
            Assert.Equal(1f, AdStandInConfig.FromFile(null).Density);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
