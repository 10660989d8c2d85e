/*
 * Exercises the patcher object returned by StartDizazo inside a PatcherWorld, which supplies the
 * content server, the message box, the log and the stepping of time. A test starts the patcher,
 * triggers one behaviour, steps the world until the effect is due, then checks state, box,
 * requests or stored preferences. xUnit builds a new instance for each test, so the world is
 * fresh, while the call log of ProbeState is static and has to be emptied by the constructor.
 * Effects that come through coroutines show only after a step, so assertions directly after a
 * click or a call cover just what happens at once.
 */
using Framework.Core;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.Patcher;

/// <summary>The patcher's frame: its state machine, the retrying text download, the disk wait, the content version and its held boxes.</summary>
public sealed class DizazoTests : IDisposable
{
    private readonly PatcherWorld m_W = new();

    /// <summary>
    /// The log is static and outlives the test instance; without the clear, entries of an earlier
    /// test would break the comparison of the whole sequence.
    /// </summary>
    public DizazoTests() => ProbeState.Calls.Clear();

    public void Dispose() => m_W.Dispose();

    [Fact]
    public void A_switch_leaves_and_enters_while_a_switch_to_the_same_type_only_resets()
    {
        var d = m_W.StartDizazo();
        d.ChangeState<ProbeState>();
        // The second switch to the type already current adds only "probe.reset" to the log, with
        // no leave or enter around it.
        d.ChangeState<ProbeState>();
        d.ChangeState<OtherProbeState>();
        // Finish leaves the current state with null as the next one, hence "other.leave(null)" and
        // no current state afterwards.
        d.Finish();
        Assert.Equal(new[] { "probe.enter(null)", "probe.reset", "probe.leave(other)", "other.enter(probe)", "other.leave(null)" }, ProbeState.Calls);
        Assert.Null(d.CurrentState);
    }

    [Fact]
    public void A_fade_switches_once_its_wait_is_over_unless_the_machine_moved_on()
    {
        var d = m_W.StartDizazo();
        d.ChangeState<ProbeState>();
        d.FadeToState<OtherProbeState>(0.2f, 0.3f);
        // 0.25 s is past the first argument (0.2) but short of the second (0.3), so the old state
        // must still be current; the next 0.1 s brings the total to 0.35 s and the switch is due.
        m_W.StepSeconds(0.25);
        Assert.IsType<ProbeState>(d.CurrentState);
        m_W.StepSeconds(0.1);
        Assert.IsType<OtherProbeState>(d.CurrentState);

        d.FadeToState<ProbeState>(0.2f, 0.3f);
        // The machine is finished while the fade is still waiting. Stepping 0.4 s passes the 0.3 s
        // mark, and a fade that ignored the change would bring ProbeState back.
        d.Finish();
        m_W.StepSeconds(0.4);
        Assert.Null(d.CurrentState);
    }

    /// <summary>
    /// Selects how the two hosts behave; the switch in the test turns each value into server rules,
    /// and the table gives the answer and the request counts that must follow.
    /// </summary>
    public enum Served
    {
        AllFail,
        OneStall,
        OneStallNoTimeoutCallback,
        BackupAnswers,
        BackupStalls,
        SecondAttemptAnswers,
    }

    [Theory]
    // what the hosts do, backup given, answer expected ("ok:<isBackUp>", "fail:<isBackUp>", "timeout"), primary requests, backup requests
    [InlineData(Served.AllFail, false, "fail:False", 3, 0)]
    [InlineData(Served.OneStall, false, "timeout", 3, 0)]
    [InlineData(Served.OneStallNoTimeoutCallback, false, "fail:False", 3, 0)]
    [InlineData(Served.BackupAnswers, true, "ok:True", 3, 1)]
    [InlineData(Served.BackupStalls, true, "timeout", 3, 1)]
    [InlineData(Served.SecondAttemptAnswers, true, "ok:False", 2, 0)]
    public void Text_download_tries_the_primary_three_times_then_the_backup_once_and_answers_once(
        Served served, bool withBackup, string expected, int primaryRequests, int backupRequests)
    {
        var d = m_W.StartDizazo();
        m_W.Server.Put("a/conf.json", "primary text");
        m_W.Server.Put("b/conf.json", "backup text");
        switch (served)
        {
            case Served.AllFail:
            case Served.BackupAnswers:
                m_W.Server.FailWith(500, "a/conf.json");
                break;
            case Served.OneStall:
            case Served.OneStallNoTimeoutCallback:
                // One attempt stalls and the others get status 500. A single stall among the three
                // attempts is enough to make the outcome "timeout" rather than "fail", and it does
                // not cut the attempts short: three requests are still counted.
                m_W.Server.StallAfter(2, "a/conf.json", times: 1);
                m_W.Server.FailWith(500, "a/conf.json");
                break;
            case Served.BackupStalls:
                m_W.Server.FailWith(500, "a/conf.json");
                // The primary uses up its three attempts on status 500, then the only backup
                // request stalls, so the stall of the backup also ends in the timeout callback.
                m_W.Server.StallAfter(-1, "b/conf.json");
                break;
            case Served.SecondAttemptAnswers:
                // Only the first request fails, so the second attempt gets the primary text: two
                // primary requests and none to the backup, although one was given.
                m_W.Server.FailWith(500, "a/conf.json", times: 1);
                break;
        }
        var answers = new List<string>();
        // Without a timeout callback the stall has to be reported through the ordinary answer
        // callback, as "fail:False"; otherwise the caller would wait for ever.
        Action? onTimeout = served == Served.OneStallNoTimeoutCallback ? null : () => answers.Add("timeout");
        m_W.Boot.StartCoroutine(d.DownloadTextFileCoroutineInner(
            m_W.Server.BaseUrl + "a/conf.json",
            withBackup ? m_W.Server.BaseUrl + "b/conf.json" : null,
            (ok, text, isBackUp) => answers.Add((ok ? "ok:" : "fail:") + isBackUp + (ok ? ":" + text : "")),
            0.5f,
            onTimeout));
        m_W.StepUntil(() => answers.Count > 0, "an answer");
        // Runs on after the first answer so that a second one, such as a failure following a
        // timeout, would land in the list and break Assert.Single.
        m_W.StepSeconds(0.2);

        var answer = Assert.Single(answers);
        // A successful answer also carries the text, for example "ok:True:backup text", so the
        // expected value is compared as a prefix and the text is checked separately as the ending.
        Assert.StartsWith(expected, answer, StringComparison.Ordinal);
        if (expected.StartsWith("ok", StringComparison.Ordinal)) Assert.EndsWith(withBackup && expected == "ok:True" ? "backup text" : "primary text", answer, StringComparison.Ordinal);
        Assert.Equal(primaryRequests, m_W.Server.CountRequests("a/conf.json"));
        Assert.Equal(backupRequests, m_W.Server.CountRequests("b/conf.json"));
    }

    [Fact]
    public void The_disk_box_asks_until_enough_space_is_free_and_its_exit_quits()
    {
        var d = m_W.StartDizazo();
        // 150 MB against the 200 MB required below, so the wait has to show the box instead of
        // continuing.
        m_W.Vm.FreeMb = 150;
        var continued = 0;
        d.WaitAndHintDiskRequire(200, () => continued++);
        Assert.Contains("GetFreeDiskSpace: 150", m_W.Log.Texts(LogType.Log));
        m_W.WaitForBox("LAUNCH_NOT_ENOUGH_SPACE");

        m_W.ClickLeft(); // still 150 MB: asked again
        Assert.True(m_W.BoxShown);
        Assert.Contains("LAUNCH_NOT_ENOUGH_SPACE", m_W.BoxContent, StringComparison.Ordinal);
        Assert.Equal(0, continued);

        // 250 MB now covers the 200 MB. The space is read again on the click, so the callback runs
        // once and the box goes.
        m_W.Vm.FreeMb = 250;
        m_W.ClickLeft();
        Assert.Equal(1, continued);
        Assert.False(m_W.BoxShown);

        m_W.Vm.FreeMb = 10;
        d.WaitAndHintDiskRequire(200, () => continued++);
        // The right button is the exit: the world has quit after one step, and the callback count
        // stays at 1 from the earlier round.
        m_W.ClickRight();
        m_W.Step();
        Assert.True(m_W.Fw.World.HasQuit);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void The_disk_wait_empties_the_picture_cache_before_it_reads_the_free_space()
    {
        var d = m_W.StartDizazo();
        // Enough for the 200 MB asked for, so the enumerator can run to its end without anybody
        // answering a box.
        m_W.Vm.FreeMb = 500;
        var tex = new Texture2D(1, 1);
        // Puts a file into the picture cache, so that the empty folder asserted at the end proves
        // a deletion.
        Assert.True(Velbrook.Utils.TextureUtil.EncryptTextureToLocal("https://pics.example/a.png", tex));
        // The enumerator is advanced by hand, with one world step between moves, so the test knows
        // exactly when the wait has ended.
        var wait = d.WaitDiskFreeEnough(200);
        while (wait.MoveNext()) m_W.Step();
        Assert.Empty(Directory.EnumerateFileSystemEntries(Velbrook.Utils.TextureUtil.EncryptTexturePath));
    }

    [Theory]
    // stored preference, content version read (this build's revision is 5)
    [InlineData(null, "5")]
    [InlineData("3", "5")]
    [InlineData("9", "9")]
    [InlineData("junk", "5")]
    public void The_content_version_is_never_below_the_app_build(string? stored, string expected)
    {
        m_W.RunServerList();
        // For null the key stays absent, which is a different case from "junk", a value that is no
        // number. Both read as the build's 5, as does "3", while "9" is above the build and wins.
        if (stored is not null) PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, stored);
        Assert.Equal(expected, Dizazo.resSvnVersion);

        // Assigning must reach both the getter and the stored preference, since the preference is
        // what the getter was shown to read above.
        Dizazo.resSvnVersion = "12";
        Assert.Equal("12", Dizazo.resSvnVersion);
        Assert.Equal("12", PlayerPrefs.GetString(LocalPrefs.DIZAZO_GAME_RES_VER, ""));
    }

    [Fact]
    public void Signs_of_damaged_content_offer_the_repair_which_removes_the_patch_folder_and_quits()
    {
        m_W.StartDizazo();
        m_W.InstallPatchDir(4, new Dictionary<string, string> { ["assets/ui.bundle"] = "damaged" });
        PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, "20004");
        // The logged error is itself the trigger: the test calls nothing on the patcher, which has
        // to notice the message and offer the repair.
        Debug.LogError("prefab file missing: ui/main");
        m_W.WaitForBox("PATCH_REPAIR");
        Assert.True(m_W.Box.leftGreenBtn!.gameObject.activeSelf);

        m_W.ClickLeft();
        m_W.Step();
        Assert.False(Directory.Exists(m_W.PatchDir));
        // The version key must go together with the folder; if it stayed, the content version
        // would still read 20004 for content that is no longer there.
        Assert.False(PlayerPrefs.HasKey(LocalPrefs.DIZAZO_GAME_RES_VER));
        Assert.True(m_W.Fw.World.HasQuit);
    }

    [Fact]
    public void The_back_key_does_not_take_away_a_box_the_patcher_waits_on()
    {
        var d = m_W.StartDizazo();
        var oks = 0;
        d.PopNetworkTimeoutMsg(() => oks++, null);
        m_W.WaitForBox("DIZAZO_NETWORK_BAD");

        m_W.PressBack();
        // The back key does hide the box at first; the patcher puts the same one up again on the
        // next step, because its callback has not been answered yet.
        Assert.False(m_W.BoxShown);
        m_W.Step();
        Assert.True(m_W.BoxShown);
        Assert.Contains("DIZAZO_NETWORK_BAD", m_W.BoxContent, StringComparison.Ordinal);

        m_W.ClickLeft();
        m_W.StepSeconds(0.05);
        // One click answers once, even though the box was shown twice.
        Assert.Equal(1, oks);
        Assert.False(m_W.BoxShown);

        // A box the patcher does not wait on goes with the back key.
        m_W.Box.ShowOne("OK", "some notice", "", () => { });
        m_W.PressBack();
        m_W.StepSeconds(0.05);
        Assert.False(m_W.BoxShown);
    }
}
