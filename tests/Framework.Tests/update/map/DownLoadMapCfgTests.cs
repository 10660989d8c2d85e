/*
 * Checks the bookkeeping that decides whether a chapter's cached patch list must be fetched again.
 * Each test gets its own FrameworkWorld, saves small lists through SaveMapPatchListConfig, and
 * then reads the static state of DownLoadMapCfg and the text it leaves in PlayerPrefs. Order
 * matters: saving a list stamps its chapter with the server time known at that moment.
 */
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.Map;

/// <summary>The chapter list times: when a cached list counts as stale, and what a server time of 0 does.</summary>
public sealed class DownLoadMapCfgTests : IDisposable
{
    private readonly FrameworkWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    /// <summary>
    /// One patch with a made-up hash is enough, since these tests look at times and presence and
    /// fetch no patch.
    /// </summary>
    private static void CacheList(int chapter) =>
        DownLoadMapCfg.SaveMapPatchListConfig("{\"ver\":1,\"patch_list\":[{\"v\":1,\"ls\":[\"p\"],\"size\":[1],\"md5\":\"X\"}]}", chapter);

    [Theory]
    // server time, stored time of the chapter (null: none stored), list file present, needs a download
    [InlineData(500UL, 500UL, true, false)]
    [InlineData(501UL, 500UL, true, true)]
    [InlineData(500UL, 501UL, true, false)]
    [InlineData(500UL, null, true, true)]
    [InlineData(500UL, 500UL, false, true)]
    [InlineData(0UL, 0UL, true, true)]
    public void A_cached_list_is_stale_when_the_server_time_passed_its_own_or_it_is_missing(ulong server, ulong? stored, bool listThere, bool expected)
    {
        DownLoadMapCfg.SetServerUpdateTime(server);
        // Saving stamps chapter 4 with the server time, so the stored time of the row is put in or
        // removed only afterwards.
        CacheList(4);
        if (stored is ulong s) DownLoadMapCfg.remoteMapPatchDownloadCfg!.remoteMapPatchDownloadTimeDic[4] = s;
        else DownLoadMapCfg.remoteMapPatchDownloadCfg!.remoteMapPatchDownloadTimeDic.Remove(4);
        if (!listThere) File.Delete(DownLoadMapCfg.GetLocalMapPatchListPath(4, false));

        // Server 501 against stored 500 is stale, while 500 against 501 is fresh. Equal times are
        // fresh too, except 0 and 0, because a server time of 0 vouches for nothing.
        Assert.Equal(expected, DownLoadMapCfg.CheckRemoteMapPatchListNeedDownload(4));
        // A list found fresh is read once for the run.
        Assert.Equal(!expected, DownLoadMapCfg.remoteMapPatchListConfigDic.ContainsKey(4));
    }

    [Fact]
    public void A_server_time_of_0_forgets_every_chapters_time_and_the_times_survive_a_new_run_in_the_preferences()
    {
        DownLoadMapCfg.SetServerUpdateTime(700);
        CacheList(1);
        CacheList(2);
        Assert.Equal("{\"remoteMapPatchDownloadTimeDic\":{\"1\":700,\"2\":700}}", PlayerPrefs.GetString(DownLoadMapCfg.remoteMapPatchDownloadCfgCacheKey, ""));
        Assert.Equal("700", PlayerPrefs.GetString(DownLoadMapCfg.remoteMapPatchUpdateTimeCacheKey, ""));

        // The emptied table reaches the preferences at once, and chapter 1 needs a download
        // although its list file is still there.
        DownLoadMapCfg.SetServerUpdateTime(0);
        Assert.Equal("{\"remoteMapPatchDownloadTimeDic\":{}}", PlayerPrefs.GetString(DownLoadMapCfg.remoteMapPatchDownloadCfgCacheKey, ""));
        Assert.True(DownLoadMapCfg.CheckRemoteMapPatchListNeedDownload(1));
    }

    [Fact]
    public void A_list_saved_before_the_server_time_is_known_carries_999_and_the_stored_time_is_taken_once()
    {
        PlayerPrefs.SetString(DownLoadMapCfg.remoteMapPatchUpdateTimeCacheKey, "not a number");
        CacheList(3);
        // No usable stored time: 0, which makes every list stale.
        Assert.Equal(0UL, DownLoadMapCfg.remoteMapPatchUpdateTime);
        Assert.Equal(999UL, DownLoadMapCfg.remoteMapPatchDownloadCfg!.TimeOf(3));
    }

    /// <summary>
    /// In order: no text, cut JSON, an array in place of the object, a chapter key that is no
    /// number, and a negative value for an unsigned time.
    /// </summary>
    public static TheoryData<string> BrokenStoredTimes => new() { "", "{", "[1,2]", "{\"remoteMapPatchDownloadTimeDic\":{\"x\":1}}", "{\"remoteMapPatchDownloadTimeDic\":{\"1\":-4}}" };

    [Theory]
    [MemberData(nameof(BrokenStoredTimes))]
    public void Broken_stored_times_start_an_empty_table(string stored)
    {
        PlayerPrefs.SetString(DownLoadMapCfg.remoteMapPatchDownloadCfgCacheKey, stored);
        DownLoadMapCfg.InitRemoteMapPatchDownloadCfg();
        Assert.Empty(DownLoadMapCfg.remoteMapPatchDownloadCfg!.remoteMapPatchDownloadTimeDic);
    }
}
