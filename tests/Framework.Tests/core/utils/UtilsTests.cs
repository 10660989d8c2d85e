/*
 * Checks the helpers for hashing, ids, clocks, addresses, logging and network state, largely
 * against fixed expected values. Tests that need a directory, preferences, application settings or
 * the log create a FrameworkWorld first; the pure text functions are called without one.
 */
using System.Globalization;
using Framework.Core;
using HostEngine;

namespace Framework.Tests.Core.Utilities;

public class UtilsTests
{
    [Theory]
    [InlineData("hello", "5d41402abc4b2a76b9719d911017c592")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5_texts_of_ascii_agree_apart_from_case(string input, string lower)
    {
        Assert.Equal(lower, Utils.GetStringMD5(input));
        Assert.Equal(lower.ToUpperInvariant(), Utils.GetMD5(input));
    }

    [Fact]
    public void Md5_texts_differ_for_non_ascii_input_as_ascii_folds_it_to_question_marks()
    {
        // Each of the two characters becomes one question mark before hashing, which is why the
        // digest equals that of "??"; GetMD5 keeps the characters distinct.
        Assert.Equal(Utils.GetStringMD5("??"), Utils.GetStringMD5("文字"));
        Assert.NotEqual(Utils.GetMD5("??"), Utils.GetMD5("文字"));
        Assert.Equal("CA746B1FF10193A3CE20878DEC04A733", Utils.GetMD5("文字"));
    }

    [Fact]
    public void File_md5_gives_size_and_upper_case_digest_and_fails_for_a_missing_file()
    {
        using var w = new FrameworkWorld();
        var path = Path.Combine(w.Dir, "hello.txt");
        File.WriteAllText(path, "hello");
        Assert.Equal("5D41402ABC4B2A76B9719D911017C592", Utils.GetMD5WithFilePath(path, out var size));
        Assert.Equal(5, size);
        File.Delete(path);
        Assert.Throws<FileNotFoundException>(() => Utils.GetMD5WithFilePath(path, out _));
    }

    [Fact]
    public void Client_id_is_made_once_and_kept_across_restarts()
    {
        string dir;
        string id;
        using (var w = new FrameworkWorld())
        {
            dir = w.Dir;
            id = Utils.GetClientUID();
            Assert.Matches("^[0-9A-F]{32}$", id);
            Assert.Equal(id, Utils.GetClientUID());
            w.World.Quit(); // saves the preferences
            // A second World on the same directory plays the restart, so the preferences must have
            // been saved by the Quit above.
            using var again = new World(new EngineOptions { PersistentDataPath = dir });
            Assert.Equal(id, Utils.GetClientUID());
            again.Dispose();
        }
    }

    [Fact]
    public void Clocks_and_device_id()
    {
        using var w = new FrameworkWorld();
        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds;
        // GetTimeStamp follows local time and GetUnixSeconds follows UTC, so they differ by the
        // zone offset, for example 7200 at UTC+2. The slack of 2 seconds covers a clock that ticks
        // between the calls.
        Assert.InRange(Utils.GetTimeStamp() - Utils.GetUnixSeconds() - offset, -2, 2);
        Assert.Equal(20, Utils.GetDeviceID().Length);
        w.World.App.DeviceUniqueIdentifierOverride = "short";
        // The override has 5 characters, fewer than the 20 the method returns, and the call throws
        // instead of padding or returning a shorter id.
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GetDeviceID());
        Assert.Equal(DateTime.UtcNow.ToString("yyyy", CultureInfo.InvariantCulture), Utils.GetUTC0Time("yyyy"));
    }

    [Theory]
    [InlineData("https://cdn.example/a.json", "https://cdn.example/a.json?timestamp=")]
    [InlineData("http://cdn.example/a.json?x=1", "http://cdn.example/a.json?x=1&timestamp=")]
    public void Timestamp_urls_get_the_ticks(string url, string prefix)
    {
        var result = Extensions.MakeTimestampURL(url);
        Assert.StartsWith(prefix, result);
        // Parsing everything after the prefix as one number also proves that no text follows the
        // ticks.
        Assert.True(long.TryParse(result[prefix.Length..], out _));
    }

    /// <summary>
    /// A path, a file address and an empty text get no parameter; a query added to a local path
    /// would name a different file.
    /// </summary>
    [Theory]
    [InlineData("/data/patch/a.json")]
    [InlineData("file:///data/a.json")]
    [InlineData("")]
    public void Other_addresses_come_back_unchanged(string url) => Assert.Equal(url, Extensions.MakeTimestampURL(url));

    [Theory]
    [InlineData("10.1.2.3", "::ffff:10.1.2.3")]
    [InlineData("::1", "::1")]
    [InlineData("game.example.org", "game.example.org")]
    public void Convert2IPV6_maps_ipv4_and_keeps_names(string input, string expected) =>
        Assert.Equal(expected, NativeUtility.Convert2IPV6(input));

    [Fact]
    public void Log_print_honours_the_switch_and_formats_colour()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        Log.Print("plain");
        Log.Print("red", new Color(1, 0, 0.5f));
        // The switch is static and outlives this test, so the finally block restores it even when
        // Print throws; otherwise later log tests would capture nothing.
        Log.openLog = false;
        try
        {
            Log.Print("hidden");
        }
        finally
        {
            Log.openLog = true;
        }
        // Channels are scaled to 255 and written as two hex digits: 0.5 gives 127.5, which rounds
        // to 128, or 80.
        Assert.Equal(new[] { "plain", "-><color=#FF0080>red</color>" }, log.Texts(LogType.Log));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, EnumNetworkType.Wifi)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, EnumNetworkType.Mobile)]
    [InlineData(NetworkReachability.NotReachable, EnumNetworkType.None)]
    public void Network_type_follows_reachability(NetworkReachability reach, EnumNetworkType expected)
    {
        using var w = new FrameworkWorld();
        w.World.App.ReachabilityOverride = reach;
        Assert.Equal(expected, NativeUtility.GetNetworkInfo());
    }
}
